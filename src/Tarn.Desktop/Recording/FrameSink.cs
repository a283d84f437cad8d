namespace Tarn.Desktop;

/// <summary>
/// Where recorded frames go (PNG files, a GIF, a video, nowhere). The <see cref="FramePipeline"/> calls
/// <see cref="Encode"/> on worker threads, for several frames at once and in any order, then <see cref="Commit"/>
/// on the recording thread in frame order, and <see cref="Complete"/> once after the last frame. A sink that is
/// disposed without <see cref="Complete"/> (the recording failed) leaves no half-written output behind.
/// </summary>
public abstract class FrameSink : IDisposable
{
    /// <summary>Called once, before the first frame, with the frames' size.</summary>
    public virtual void Begin(int width, int height)
    {
    }

    /// <summary>The work of one frame that may run beside other frames' (encoding, writing a file of its own).</summary>
    public virtual void Encode(FramePixels frame)
    {
    }

    /// <summary>The work of one frame that must follow the frame before it (appending to one file).</summary>
    public virtual void Commit(FramePixels frame)
    {
    }

    /// <summary>Finishes the output after the last frame was committed.</summary>
    public virtual void Complete()
    {
    }

    /// <summary>Lets go of what the sink holds; output not completed is removed.</summary>
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Frees the sink's resources when disposing is true.</summary>
    protected virtual void Dispose(bool disposing)
    {
    }
}
