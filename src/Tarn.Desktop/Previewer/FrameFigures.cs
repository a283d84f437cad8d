namespace Tarn.Desktop;

/// <summary>
/// The figures panel's numbers, smoothed over the last second or so: the real frame interval and the frames per
/// second it gives, the wallpaper's frame time, and the bytes each engine step allocated; the counts of frames run and
/// of pictures drawn (a frame that changed nothing keeps the last picture); and the previewer window's turns, the
/// times it drew and why it last woke. The panel shows them as taken once a second (<see cref="Take"/>).
/// </summary>
public sealed class FrameFigures
{
    // Each new sample weighs this much; about 30 frames of memory.
    private const float Smoothing = 1f / 30f;

    private bool hasInterval, hasFrame;
    private double takenAt = double.NaN;
    private long turnsTaken, drawsTaken;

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

    /// <summary>The window's turns: each wake from its rest (or each frame, while the wallpaper runs).</summary>
    public long Turns { get; private set; }

    /// <summary>The times the window drew (its buffers swapped).</summary>
    public long WindowDraws { get; private set; }

    /// <summary>Why the window last woke, leaving out the figures' own refresh.</summary>
    public WindowWake LastWake { get; private set; }

    /// <summary>Counts one turn of the window, why it woke and whether it drew.</summary>
    public void AddTurn(WindowWake reason, bool drew)
    {
        Turns++;
        if (drew) WindowDraws++;
        if (reason != WindowWake.Figures) LastWake = reason;
    }

    /// <summary>
    /// The figures as the panel shows them, at a time in seconds: the window's turns and draws per second since the
    /// last call (none at the first).
    /// </summary>
    public Shown Take(double now)
    {
        double span = now - takenAt;
        float turns = span > 0 ? (float)((Turns - turnsTaken) / span) : 0f;
        float draws = span > 0 ? (float)((WindowDraws - drawsTaken) / span) : 0f;
        takenAt = now;
        turnsTaken = Turns;
        drawsTaken = WindowDraws;
        return new Shown(FrameTime, FramesPerSecond, AllocatedPerFrame, Frames, Pictures, turns, draws, LastWake);
    }

    /// <summary>The figures taken at one moment (<see cref="Take"/>).</summary>
    public readonly record struct Shown(float FrameTime, float FramesPerSecond, float AllocatedPerFrame, long Frames, long Pictures,
        float TurnsPerSecond, float DrawsPerSecond, WindowWake LastWake);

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
