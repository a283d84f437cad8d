namespace Tarn.Desktop;

/// <summary>
/// Runs the wallpaper's frames for the window, as a phone would: while the wallpaper is hidden no frame runs;
/// when it shows again the first frame's time is capped; while paused only single steps run, each of
/// <see cref="PausedStepTime"/>. Each frame advances the device (glide, tilt, sensors) and then the engine, and
/// the figures take the frame's time and the bytes the engine step allocated.
/// </summary>
public sealed class FrameStepper
{
    /// <summary>The frame time of a single step while paused, in seconds.</summary>
    public const float PausedStepTime = 1f / 30f;

    private readonly Engine engine;
    private readonly SimulatedDevice device;
    private readonly PreviewerControls controls;

    public FrameStepper(Engine engine, SimulatedDevice device, PreviewerControls controls, FrameFigures figures)
    {
        this.engine = engine;
        this.device = device;
        this.controls = controls;
        Figures = figures;
    }

    /// <summary>The frame figures the panel shows.</summary>
    public FrameFigures Figures { get; }

    /// <summary>The frame time of the last frame that ran, in seconds.</summary>
    public float LastFrameTime { get; private set; }

    /// <summary>Runs at most one frame for a real interval; true when one ran.</summary>
    public bool Advance(float realDelta)
    {
        float dt = device.FrameTimeFor(realDelta);
        Figures.AddRealInterval(realDelta);
        if (!device.Visibility.Visible) return false;
        if (!controls.TakeFrame()) return false;
        if (controls.Paused) dt = PausedStepTime;
        device.Update(dt);
        long before = GC.GetAllocatedBytesForCurrentThread();
        engine.Step(dt);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        LastFrameTime = dt;
        Figures.AddFrame(dt, allocated);
        return true;
    }
}
