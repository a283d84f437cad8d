namespace Tarn.Desktop;

/// <summary>
/// Runs the wallpaper's frames for the window, as a phone would: while the wallpaper is hidden no frame runs;
/// when it shows again the first frame's time is capped; while paused only single steps run, each of
/// <see cref="PausedStepTime"/>. Each frame advances the session's phone (glide, tilt, sensors) and then its engine,
/// and the figures take the frame's time and the bytes the engine step allocated. It holds the session, not its
/// engine, so frames after a restart go to the new one.
/// </summary>
public sealed class FrameStepper
{
    /// <summary>The frame time of a single step while paused, in seconds.</summary>
    public const float PausedStepTime = 1f / 30f;

    private readonly WallpaperSession session;
    private readonly PreviewerControls controls;

    public FrameStepper(WallpaperSession session, PreviewerControls controls, FrameFigures figures)
    {
        this.session = session ?? throw new ArgumentNullException(nameof(session));
        this.controls = controls ?? throw new ArgumentNullException(nameof(controls));
        Figures = figures ?? throw new ArgumentNullException(nameof(figures));
    }

    /// <summary>The frame figures the panel shows.</summary>
    public FrameFigures Figures { get; }

    /// <summary>
    /// The cost figures to measure each frame's component steps into, or null (the default) to measure nothing: set it
    /// only while they show, since timing every step costs the frame.
    /// </summary>
    public ComponentCosts? Costs { get; set; }

    /// <summary>Runs at most one frame for a real interval; true when one ran.</summary>
    public bool Advance(float realDelta)
    {
        var device = session.Device;
        float dt = device.FrameTimeFor(realDelta);
        Figures.AddRealInterval(realDelta);
        if (!device.Visibility.Visible) return false;
        if (!controls.TakeFrame()) return false;
        if (controls.Paused) dt = PausedStepTime;
        device.Update(dt);
        // Set on every frame: a restart brings an engine that has none.
        var engine = session.Engine;
        engine.StepProfiler = Costs;
        long before = GC.GetAllocatedBytesForCurrentThread();
        engine.Step(dt);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Figures.AddFrame(dt, allocated);
        Costs?.EndFrame();
        return true;
    }
}
