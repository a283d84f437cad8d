namespace Tarn.Desktop;

/// <summary>
/// Frames in flight between the recording thread and a <see cref="FrameSink"/>: each submitted frame is encoded on
/// the thread pool while the next ones are drawn, and committed in frame order. At most <see cref="Capacity"/>
/// frames are in flight, so memory stays bounded however long the recording: <see cref="Rent"/> waits for the
/// oldest one when all buffers are taken. A frame whose encoding failed stops the recording with its exception.
/// </summary>
public sealed class FramePipeline : IDisposable
{
    private readonly FrameSink sink;
    private readonly Queue<(FramePixels Frame, Task Work)> inFlight = new();
    private readonly Stack<FramePixels> free = new();
    private int made;
    private bool finished;

    /// <summary>Starts the sink for frames of a size, with up to capacity frames in flight (default: from the core count).</summary>
    public FramePipeline(FrameSink sink, int width, int height, int capacity = 0)
    {
        ArgumentNullException.ThrowIfNull(sink);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        this.sink = sink;
        Width = width;
        Height = height;
        // One core draws; the others encode. Eight frames in flight keep every encoder busy at any size seen so far.
        Capacity = capacity > 0 ? capacity : Math.Clamp(Environment.ProcessorCount - 1, 2, 8);
        sink.Begin(width, height);
    }

    /// <summary>The width of the frames.</summary>
    public int Width { get; }

    /// <summary>The height of the frames.</summary>
    public int Height { get; }

    /// <summary>The most frames read back and not yet committed at once.</summary>
    public int Capacity { get; }

    /// <summary>A buffer for the next frame; waits for the oldest frame in flight while all are taken.</summary>
    public FramePixels Rent()
    {
        ObjectDisposedException.ThrowIf(finished, this);
        while (inFlight.Count > 0 && inFlight.Peek().Work.IsCompleted) CommitOldest();
        while (inFlight.Count >= Capacity) CommitOldest();
        if (free.TryPop(out var frame)) return frame;
        made++;
        return new FramePixels(Width, Height);
    }

    /// <summary>Hands a rented buffer, filled with frame number index (from 1), to the sink.</summary>
    public void Submit(FramePixels frame, int index)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ObjectDisposedException.ThrowIf(finished, this);
        frame.Index = index;
        inFlight.Enqueue((frame, Task.Run(() => sink.Encode(frame))));
    }

    /// <summary>Waits for every frame in flight, commits them in order and completes the sink.</summary>
    public void Finish()
    {
        ObjectDisposedException.ThrowIf(finished, this);
        while (inFlight.Count > 0) CommitOldest();
        finished = true;
        sink.Complete();
    }

    /// <summary>How many buffers were made: never more than <see cref="Capacity"/>, the one being drawn among them.</summary>
    internal int BuffersMade => made;

    /// <summary>Waits for the frames still in flight (their failures are dropped: the recording failed already).</summary>
    public void Dispose()
    {
        finished = true;
        foreach (var (_, work) in inFlight)
        {
            try
            {
                work.Wait();
            }
            catch (AggregateException)
            {
                // The exception that stopped the recording is the one reported.
            }
        }
        inFlight.Clear();
    }

    private void CommitOldest()
    {
        var (frame, work) = inFlight.Dequeue();
        try
        {
            work.GetAwaiter().GetResult();
            sink.Commit(frame);
        }
        finally
        {
            free.Push(frame);
        }
    }
}
