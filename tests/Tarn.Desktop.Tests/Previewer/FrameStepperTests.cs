/*
 * Drives a FrameStepper by hand with chosen elapsed times and checks what reaches the engine. The
 * constructor opens a session on a test wallpaper and builds the stepper on it; each test then
 * changes the simulated device, the controls or the cost profiler and calls Advance, which returns
 * whether a frame ran.
 */
namespace Tarn.Desktop.Tests;

/// <summary>The window's frames as a phone runs them: none while hidden, the first one after showing capped, steps while paused.</summary>
public sealed class FrameStepperTests : IDisposable
{
    private readonly TestWallpaper wallpaper = new();
    private readonly WallpaperSession session;
    private readonly Engine engine;
    private readonly SimulatedDevice device;
    private readonly PreviewerControls controls;
    private readonly FrameStepper stepper;

    public FrameStepperTests()
    {
        session = WallpaperSession.Open(wallpaper.Folder, new SessionOptions());
        engine = session.Engine;
        device = session.Device;
        controls = new PreviewerControls(device);
        stepper = new FrameStepper(session, controls, new FrameFigures());
    }

    public void Dispose()
    {
        // The session goes first, as it was opened on the wallpaper's folder.
        session.Dispose();
        wallpaper.Dispose();
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void No_frame_runs_while_hidden_the_sensor_stops_and_the_first_frame_back_is_capped(bool screenOff, bool minimised)
    {
        // The sensor must be running before the window hides, or its stopping and coming back
        // would show nothing.
        engine.Input.Gyroscope.Enabled = true;
        Assert.True(stepper.Advance(0.02f));
        long frames = engine.Time.FrameCount;

        if (screenOff) device.Visibility.ScreenOn = false;
        if (minimised) device.Visibility.WindowMinimised = true;
        for (int i = 0; i < 5; i++) Assert.False(stepper.Advance(0.02f), "a frame ran while the wallpaper was hidden");
        Assert.Equal(frames, engine.Time.FrameCount);
        Assert.False(engine.Input.Gyroscope.Enabled, "the gyroscope kept running while hidden");

        device.Visibility.ScreenOn = true;
        device.Visibility.WindowMinimised = false;
        // Twelve seconds away must reach the wallpaper as the cap, not as a jump; the next frame
        // gets its real time again.
        Assert.True(stepper.Advance(12f));
        Assert.Equal(Visibility.FirstFrameCap, engine.Time.DeltaTime, 5);
        Assert.True(engine.Input.Gyroscope.Enabled, "the gyroscope did not come back");
        Assert.True(stepper.Advance(0.05f));
        Assert.Equal(0.05f, engine.Time.DeltaTime, 5);
    }

    [Fact]
    public void A_step_while_paused_runs_one_frame_of_the_step_time_and_counts_its_allocations()
    {
        controls.Press(PreviewerKey.Pause, false);
        Assert.False(stepper.Advance(0.2f));
        controls.Press(PreviewerKey.StepFrame, false);
        Assert.True(stepper.Advance(0.2f));
        // The 0.2 seconds passed in are ignored: a single step has its own fixed length.
        Assert.Equal(FrameStepper.PausedStepTime, engine.Time.DeltaTime, 5);
        Assert.Equal(1, stepper.Figures.Frames);
        Assert.True(stepper.Figures.AllocatedPerFrame >= 0);
    }

    [Fact]
    public void Component_costs_are_measured_only_while_the_stepper_has_them_and_follow_a_restart()
    {
        var costs = new ComponentCosts();
        stepper.Costs = costs;
        Assert.True(stepper.Advance(1f / 30f));
        Assert.Same(costs, session.Engine.StepProfiler);
        Assert.True(session.TryRestart("a test."));
        Assert.True(stepper.Advance(1f / 30f));
        // Read through the session, because the engine field still holds what the constructor took
        // before the restart.
        Assert.Same(costs, session.Engine.StepProfiler);
        costs.Publish();
        // One frame on each side of the restart, counted together.
        Assert.Equal(2, costs.MeasuredFrames);

        stepper.Costs = null;
        Assert.True(stepper.Advance(1f / 30f));
        Assert.Null(session.Engine.StepProfiler);
        costs.Publish();
        // Publish covers the frames since the last one, and none was measured.
        Assert.Equal(0, costs.MeasuredFrames);
    }
}
