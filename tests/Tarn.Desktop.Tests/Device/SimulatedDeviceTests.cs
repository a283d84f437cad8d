/*
 * Drives a SimulatedDevice and checks what arrives in the Engine it was built on: gravity,
 * acceleration, screen size, density, gyroscope state and wallpaper offset. Setters for size,
 * density and visibility act at once, while tilt and page glides advance only through Update. Each
 * test builds its own objects, so none depends on another.
 */
namespace Tarn.Desktop.Tests;

public sealed class SimulatedDeviceTests
{
    /// <summary>
    /// Steps the device in fixed frames until the time is covered; a longer wait in one Update
    /// would not exercise the frame-by-frame motion.
    /// </summary>
    private static void Run(SimulatedDevice device, float seconds, float dt = 1f / 60f)
    {
        for (float t = 0; t < seconds; t += dt) device.Update(dt);
    }

    [Fact]
    public void Tilt_sets_gravity_and_acceleration_and_springs_back_unless_pinned()
    {
        var engine = new Engine();
        var device = new SimulatedDevice(engine);
        Assert.Equal(new Vec3(0, -1, 0), engine.Input.Gyroscope.Gravity);

        // Right-button drag to the right and upwards: right edge down, top edge away.
        device.Tilt.DragBy(new Vec2(100, -100));
        // A single short frame applies the drag, so the tilt is measured before the spring has had
        // time to undo it.
        device.Update(1f / 60f);
        var g = engine.Input.Gyroscope.Gravity;
        Assert.True(g.X > 0.4f && g.Y < -0.4f && g.Z < -0.4f, $"gravity {g} after tilting right and back");
        Assert.Equal(1f, g.Length(), 4);
        Assert.Equal(g, engine.Input.Acceleration);

        // Released: nearly back at rest within a second, and exactly at rest soon after.
        Run(device, 1f);
        Assert.True(Vec3.Distance(new Vec3(0, -1, 0), engine.Input.Gyroscope.Gravity) < 1e-3f, $"gravity {engine.Input.Gyroscope.Gravity} a second after release");
        // The second wait ends in an exact comparison: a plain decay would only come ever closer
        // to rest, so the spring has to finish at zero.
        Run(device, 1f);
        Assert.Equal(new Vec3(0, -1, 0), engine.Input.Gyroscope.Gravity);

        // Pinned: stays after release, even long after.
        device.Tilt.Pinned = true;
        device.Tilt.Hold(new Vec2(30, 0));
        device.Update(1f / 60f);
        Run(device, 2f);
        // Holding 30 degrees gives a sideways gravity of sin(30°) = 0.5, unchanged after two
        // seconds because of the pin.
        Assert.Equal(MathF.Sin(MathF.PI / 6), engine.Input.Gyroscope.Gravity.X, 4);
        // Removing the pin is enough to start the spring; no new drag or release is needed.
        device.Tilt.Pinned = false;
        Run(device, 2f);
        Assert.Equal(0f, device.Tilt.Angles.X);
    }

    [Fact]
    public void A_held_tilt_does_not_spring_back_and_is_clamped()
    {
        var tilt = new DeviceTilt();
        for (int i = 0; i < 30; i++)
        {
            // A zero drag in each frame still counts as holding, which keeps the spring away. The
            // huge first drag is cut to the limit.
            tilt.DragBy(i == 0 ? new Vec2(-10_000, 0) : Vec2.Zero);
            tilt.Update(1f / 60f);
        }
        Assert.Equal(-DeviceTilt.MaxDegrees, tilt.Angles.X);
        Assert.True(tilt.Gravity.X < -0.99f, $"gravity {tilt.Gravity} with the left edge down");
    }

    [Fact]
    public void Rotation_swaps_the_size_and_raises_the_desired_size_event_once()
    {
        var engine = new Engine();
        var device = new SimulatedDevice(engine);
        var events = new List<(int, int)>();
        // Subscribed after construction, so the list holds only events caused by the calls below.
        engine.WallpaperHost.DesiredSizeChanged += (w, h) => events.Add((w, h));

        device.Rotate();
        Assert.Equal(ScreenOrientation.Landscape, device.Orientation);
        Assert.Equal((1920, 1080), (engine.Screen.Width, engine.Screen.Height));
        Assert.Equal([(1920, 1080)], events);

        // Setting the orientation it already has raises nothing, and neither do the updates that
        // follow.
        device.SetOrientation(ScreenOrientation.Landscape);
        Run(device, 0.1f);
        Assert.Single(events);

        device.SetOrientation(ScreenOrientation.Portrait);
        Assert.Equal([(1920, 1080), (1080, 1920)], events);
        // The bad size is refused before an event goes out, so the count stays at two.
        Assert.Throws<ArgumentOutOfRangeException>(() => device.SetScreenSize(0, 100));
        Assert.Equal(2, events.Count);
    }

    [Fact]
    public void Gyroscope_switch_and_density_reach_the_engine()
    {
        var engine = new Engine();
        var device = new SimulatedDevice(engine) { HasGyroscope = false, Dpi = 160f };
        Assert.False(engine.Input.SupportsGyroscope);
        Assert.Equal(160f, engine.Screen.Dpi);
        // NaN and negative densities are ignored without an exception, and the last valid value
        // stays.
        device.Dpi = float.NaN;
        device.Dpi = -3f;
        Assert.Equal(160f, engine.Screen.Dpi);
    }

    [Fact]
    public void Hiding_stops_the_gyroscope_and_showing_restores_it()
    {
        var engine = new Engine();
        var device = new SimulatedDevice(engine);
        var gyro = engine.Input.Gyroscope;
        // The state to be restored: hiding switches the gyroscope off, and showing brings back
        // what was set before.
        gyro.Enabled = true;

        device.Visibility.ScreenOn = false;
        Assert.False(device.Visibility.Visible);
        Assert.False(gyro.Enabled);
        // Minimising too, then switching the screen on: still hidden until the window is back.
        device.Visibility.WindowMinimised = true;
        // Visible needs the screen on, the window not minimised and the window not covered, so
        // clearing one reason is not enough while another holds.
        device.Visibility.ScreenOn = true;
        Assert.False(gyro.Enabled);
        device.Visibility.WindowMinimised = false;
        Assert.True(device.Visibility.Visible);
        Assert.True(gyro.Enabled);

        // Covered on the desktop (a fullscreen window, a lock) hides it the same way.
        device.Visibility.Covered = true;
        Assert.False(device.Visibility.Visible);
        Assert.False(gyro.Enabled);
        device.Visibility.Covered = false;
        Assert.True(gyro.Enabled);

        // A gyroscope that was off stays off.
        gyro.Enabled = false;
        device.Visibility.WindowMinimised = true;
        device.Visibility.WindowMinimised = false;
        Assert.False(gyro.Enabled);
    }

    [Fact]
    public void While_hidden_nothing_moves_and_the_first_frame_after_showing_is_capped()
    {
        var engine = new Engine();
        var device = new SimulatedDevice(engine);
        Assert.Equal(0.05f, device.FrameTimeFor(0.05f));

        device.Visibility.ScreenOn = false;
        device.HomeScreen.SwipeTo(4);
        Assert.Equal(0f, device.FrameTimeFor(0.5f));
        // Called with a real frame time, yet the pending swipe must not move the offset while
        // hidden.
        device.Update(0.5f);
        Assert.Equal(0.5f, engine.WallpaperHost.Offset.X);

        device.Visibility.ScreenOn = true;
        // FrameTimeFor keeps state, so the order of these calls matters: the first one after
        // showing is cut from 12 s to the cap, and later ones pass through unchanged.
        Assert.Equal(Visibility.FirstFrameCap, device.FrameTimeFor(12f));
        Assert.Equal(0.01f, device.FrameTimeFor(0.01f));
        Assert.Equal(0.2f, device.FrameTimeFor(0.2f));

        // A short first frame is not stretched, and the cap is spent by it.
        device.Visibility.ScreenOn = false;
        // Hiding and showing again arms the cap anew; the 0.01 s call uses it up, so 5 s then
        // passes whole.
        device.Visibility.ScreenOn = true;
        Assert.Equal(0.01f, device.FrameTimeFor(0.01f));
        Assert.Equal(5f, device.FrameTimeFor(5f));
    }
}
