namespace Tarn.Desktop;

/// <summary>
/// Lines for a panel list, newest first, at most <see cref="Capacity"/> (the oldest go). Written and read on the
/// window's thread; lines from other threads wait in a queue until <see cref="Flush"/>.
/// </summary>
public sealed class LineLog : IReadOnlyList<string>
{
    private readonly string[] ring;
    // Guarded by its own lock: the engine log's sink adds lines on whichever thread logs, while the window's thread
    // flushes them. The ring itself is the window thread's alone.
    private readonly Queue<string> incoming = new();
    private int newest = -1, count;
    private long added;

    public LineLog(int capacity = 500)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        ring = new string[capacity];
    }

    /// <summary>The most lines kept.</summary>
    public int Capacity => ring.Length;

    public int Count => count;

    /// <summary>The line at an index, 0 the newest.</summary>
    public string this[int index] =>
        (uint)index < (uint)count ? ring[(newest - index + ring.Length) % ring.Length] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>How many lines were ever added, flushed or not.</summary>
    public long Added => Interlocked.Read(ref added);

    /// <summary>Queues a line; any thread.</summary>
    public void Add(string line)
    {
        lock (incoming) incoming.Enqueue(line);
        Interlocked.Increment(ref added);
    }

    /// <summary>Moves the queued lines into the list; on the window's thread, before the panel draws.</summary>
    public void Flush()
    {
        lock (incoming)
        {
            while (incoming.TryDequeue(out var line))
            {
                newest = (newest + 1) % ring.Length;
                ring[newest] = line;
                if (count < ring.Length) count++;
            }
        }
    }

    public IEnumerator<string> GetEnumerator()
    {
        for (int i = 0; i < count; i++) yield return this[i];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
