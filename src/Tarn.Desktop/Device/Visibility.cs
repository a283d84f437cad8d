namespace Tarn.Desktop;

/// <summary>
/// Whether the wallpaper is seen, as a phone has it: the screen may be off, the window minimised, or (on the desktop)
/// the wallpaper covered by other windows, the session locked or the screen blanked. While it is
/// hidden no frame runs and the gyroscope is stopped; when it shows again the gyroscope is back as the wallpaper
/// left it and the first frame's time is capped, so spawners do not burst and views do not jump.
/// </summary>
public sealed class Visibility
{
    /// <summary>The longest first frame after showing again, in seconds.</summary>
    public const float FirstFrameCap = 1f / 30f;

    private EngineGyroscope gyroscope;
    private bool screenOn = true;
    private bool minimised;
    private bool covered;
    private bool visible = true;
    private bool gyroscopeWasEnabled;
    private bool capNextFrame;

    /// <summary>Watches over the given gyroscope.</summary>
    public Visibility(EngineGyroscope gyroscope) => this.gyroscope = gyroscope;

    /// <summary>
    /// Watches over the gyroscope of a wallpaper started afresh instead. Its enabled flag is the new scene's own; while
    /// the phone is hidden it is held off and comes back as the scene set it when the phone shows again.
    /// </summary>
    internal void Watch(EngineGyroscope next)
    {
        gyroscope = next ?? throw new ArgumentNullException(nameof(next));
        gyroscopeWasEnabled = false;
        if (!visible) next.Enabled = false;
    }

    /// <summary>The panel's screen switch.</summary>
    public bool ScreenOn
    {
        get => screenOn;
        set { screenOn = value; Apply(); }
    }

    /// <summary>Whether the previewer's window is minimised.</summary>
    public bool WindowMinimised
    {
        get => minimised;
        set { minimised = value; Apply(); }
    }

    /// <summary>Whether something the window system tells hides the wallpaper (the desktop host's fullscreen window, lock, blanking).</summary>
    public bool Covered
    {
        get => covered;
        set { covered = value; Apply(); }
    }

    /// <summary>Whether the wallpaper is seen; frames run only then.</summary>
    public bool Visible => visible;

    /// <summary>
    /// The frame time to step the engine with for a real frame interval: 0 while hidden (run no frame), capped to
    /// <see cref="FirstFrameCap"/> on the first frame after showing again, the interval itself otherwise.
    /// </summary>
    public float FrameTimeFor(float realDelta)
    {
        if (!visible) return 0f;
        if (!(realDelta >= 0f)) realDelta = 0f;
        if (!capNextFrame) return realDelta;
        capNextFrame = false;
        return MathF.Min(realDelta, FirstFrameCap);
    }

    private void Apply()
    {
        bool now = screenOn && !minimised && !covered;
        if (now == visible) return;
        visible = now;
        if (!now)
        {
            gyroscopeWasEnabled = gyroscope.Enabled;
            gyroscope.Enabled = false;
        }
        else
        {
            // A setting that arrived while hidden may have switched the sensor on; keep that too.
            gyroscope.Enabled |= gyroscopeWasEnabled;
            capNextFrame = true;
        }
    }
}
