namespace Tarn.Desktop;

/// <summary>
/// The figures panel's numbers, smoothed over the last second or so: the real frame interval and the frames per
/// second it gives, the wallpaper's frame time, and the bytes each engine step allocated; and the counts of frames
/// run and of pictures drawn (a frame that changed nothing keeps the last picture).
/// </summary>
public sealed class FrameFigures
{
    // Each new sample weighs this much; about 30 frames of memory.
    private const float Smoothing = 1f / 30f;

    private bool hasInterval, hasFrame;

    /// <summary>The smoothed real interval between window frames, in seconds.</summary>
    public float RealInterval { get; private set; }

    /// <summary>Window frames per second, from the smoothed interval.</summary>
    public float FramesPerSecond => RealInterval > 0f ? 1f / RealInterval : 0f;

    /// <summary>The smoothed frame time the wallpaper was stepped with, in seconds.</summary>
    public float FrameTime { get; private set; }

    /// <summary>The smoothed bytes per engine step.</summary>
    public float AllocatedPerFrame { get; private set; }

    /// <summary>Frames the wallpaper ran.</summary>
    public long Frames { get; private set; }

    /// <summary>Pictures of the wallpaper drawn.</summary>
    public long Pictures { get; private set; }

    /// <summary>Counts one picture of the wallpaper drawn.</summary>
    public void AddPicture() => Pictures++;

    /// <summary>Takes the real interval of one window frame.</summary>
    public void AddRealInterval(float seconds)
    {
        if (!(seconds > 0f) || !float.IsFinite(seconds)) return;
        RealInterval = hasInterval ? RealInterval + (seconds - RealInterval) * Smoothing : seconds;
        hasInterval = true;
    }

    /// <summary>Takes one wallpaper frame: its frame time and the bytes its step allocated.</summary>
    public void AddFrame(float frameTime, long allocatedBytes)
    {
        Frames++;
        FrameTime = hasFrame ? FrameTime + (frameTime - FrameTime) * Smoothing : frameTime;
        AllocatedPerFrame = hasFrame ? AllocatedPerFrame + (allocatedBytes - AllocatedPerFrame) * Smoothing : allocatedBytes;
        hasFrame = true;
    }
}
