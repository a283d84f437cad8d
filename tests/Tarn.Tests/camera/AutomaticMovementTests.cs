/*
 * Checks the behaviours that change the scroll vector or the camera without the user: the drift,
 * its limits, the wrap-around and the settings for screen orientation. Each scene test builds a
 * CameraRig, enters it so that the static CameraController members work on that rig, writes a
 * known Scrolling and steps frames by hand. Results are read from CameraController, from the
 * camera or from the recording scroller, which keeps the vectors it was given. The using variable
 * leaves the rig again when the test ends.
 */
namespace Tarn.Tests;

public sealed class AutomaticMovementTests
{
    /// <summary>
    /// The components exist only once the rig's build callback has run, so they are caught in
    /// locals there and handed back as non-null. Loop is added after the drift when asked for.
    /// </summary>
    private static (CameraRig Rig, AutomaticMovement Drift, RecordingScroller Scroller) DriftRig(Vec2 speed, bool bounce, bool loop = false)
    {
        AutomaticMovement? drift = null;
        RecordingScroller? scroller = null;
        var rig = new CameraRig(r =>
        {
            scroller = r.DefaultRecorder();
            drift = r.Add<AutomaticMovement>("Drift", m => { m.speed = speed; m.changeDirection = bounce; });
            if (loop) r.Add<Loop>("Loop");
        });
        // Raises the cap on a frame's length so that the half-second steps of these tests count in
        // full.
        rig.Engine.Time.MaximumDeltaTime = 1f;
        return (rig, drift!, scroller!);
    }

    [Fact]
    public void The_drift_bounces_on_the_edge_and_turns_its_speed_round()
    {
        var (rig, drift, _) = DriftRig(new Vec2(0.1f, 0f), bounce: true);
        using var _ = rig.Enter();
        // The first step would reach 0.98 + 0.1 * 0.5 = 1.03, so x stops at 1 and the speed
        // becomes -0.1. The second step then gives 1 - 0.05 = 0.95. The drift also writes z as 0,
        // whatever it was before.
        CameraController.Scrolling = new Vec3(0.98f, 0.5f, 0.5f);
        rig.Step(dt: 0.5f);
        Assert.Equal(new Vec3(1f, 0.5f, 0f), CameraController.Scrolling);
        Assert.Equal(new Vec2(-0.1f, 0f), drift.speed);
        rig.Step(dt: 0.5f);
        VecAssert.Near(0.95f, CameraController.Scrolling.X);
    }

    [Fact]
    public void On_the_edge_with_a_ratio_of_0_the_speed_flips_every_frame()
    {
        var (rig, drift, _) = DriftRig(new Vec2(0.1f, 0f), bounce: true);
        using var _ = rig.Enter();
        // A ratio of 0 stops the view from moving off the edge, so each frame finds x at 1 again
        // and negates the speed once more.
        CameraController.AutomaticMovementSpeedRatioNormalized = 0f;
        CameraController.Scrolling = new Vec3(1f, 0.5f, 0.5f);
        var signs = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            rig.Step();
            signs.Add(MathF.Sign(drift.speed.X));
            Assert.Equal(1f, CameraController.Scrolling.X);
        }
        Assert.Equal(new[] { -1f, 1f, -1f, 1f }, signs);
    }

    [Fact]
    public void Without_bouncing_Loop_makes_the_drift_endless()
    {
        var (rig, _, scroller) = DriftRig(new Vec2(0.2f, 0f), bounce: false, loop: true);
        using var _ = rig.Enter();
        // 0.95 + 0.2 * 0.5 = 1.05 wraps to 0.05, and the next two frames add 0.1 each. The
        // scroller's records are used because they show what arrives after the wrap.
        CameraController.Scrolling = new Vec3(0.95f, 0.5f, 0.5f);
        rig.Step(3, dt: 0.5f);
        var xs = scroller.Scrolls.ConvertAll(s => s.X);
        Assert.Equal(3, xs.Count);
        VecAssert.Near(0.05f, xs[0], what: "wrapped");
        VecAssert.Near(0.15f, xs[1]);
        VecAssert.Near(0.25f, xs[2]);
        Assert.All(scroller.Scrolls, s => Assert.Equal(0f, s.Z));
    }

    [Theory]
    [InlineData(true, 0.2f, 0.8f, 0.9f, 0.8f)]
    [InlineData(true, 0.2f, 0.8f, 0.1f, 0.2f)]
    [InlineData(true, 0.2f, 0.8f, 0.5f, 0.5f)]
    [InlineData(true, 0.8f, 0.2f, 0.5f, 0.8f)] // lo > hi gives lo or hi, never between
    [InlineData(false, 0.2f, 0.8f, 0.9f, 0.9f)]
    public void Limits_clamp_x_in_the_late_pass(bool limitX, float lo, float hi, float x, float expected)
    {
        Limits? limits = null;
        var rig = new CameraRig(r =>
        {
            r.DefaultRecorder();
            limits = r.Add<Limits>("Limits", l => { l.limitX = limitX; l.xMin = lo; l.xMax = hi; });
        });
        using var _ = rig.Enter();
        // The writer is registered after the first step, so it stands behind Limits in the list.
        // If Limits clamped in the per-frame pass, it would run before this write and 0.9 would
        // come through. No y limit is set here, yet 1.4 must still end as 1.
        var writer = new RecordingBehaviour("w", new List<string>()) { Update = () => CameraController.Scrolling = new Vec3(x, 1.4f, 0.5f) };
        rig.Step();
        CameraController.RegisterBehaviour(writer);
        // The writer acts in the per-frame pass; Limits acts in the late pass, whatever the order.
        rig.Step();
        Assert.Equal(expected, CameraController.Scrolling.X);
        Assert.Equal(1f, CameraController.Scrolling.Y);
    }

    [Theory]
    [InlineData(1.3f, 0.3f)]
    [InlineData(-0.2f, 0.8f)]
    [InlineData(1f, 1f)]
    [InlineData(0f, 0f)]
    [InlineData(2.5f, 1.5f)]
    [InlineData(-1.5f, -0.5f)]
    public void Loop_wraps_once(float value, float expected)
    {
        // One wrap adds or takes off 1 a single time: 2.5 becomes 1.5, not 0.5. Exactly 0 and
        // exactly 1 are inside the range and stay as they are.
        var loop = new Loop();
        VecAssert.Near(expected, loop.loopValue(value));
    }

    [Fact]
    public void OrthographicCameraParameters_follow_the_screen_orientation()
    {
        // The camera starts at (9, 9, -10), which is neither of the two positions, so a match
        // proves that it was moved.
        var portrait = new Vec3(0f, 0f, -10f);
        var landscape = new Vec3(4f, 1f, -10f);
        var rig = new CameraRig(r =>
        {
            r.DefaultRecorder();
            var p = r.Marker("Portrait", portrait).Transform;
            var l = r.Marker("Landscape", landscape).Transform;
            r.Add<OrthographicCameraParameters>("Ortho", o => { o.portraitStartPosition = p; o.landscapeStartPosition = l; });
        }, cameraPosition: new Vec3(9f, 9f, -10f));
        using var _ = rig.Enter();
        rig.Engine.Screen.Width = 1080;
        rig.Engine.Screen.Height = 1920;
        rig.Step();
        Assert.Equal(10f, rig.Cam.OrthographicSize);
        Assert.Equal(portrait, CameraController.CameraStartPosition);
        Assert.Equal(portrait, rig.Cam.Transform.Position);

        // Moves the view off the centre so that the recentring done by the orientation change can
        // be seen.
        CameraController.Scrolling = new Vec3(0.1f, 0.2f, 0.3f);
        rig.Engine.Screen.Width = 1920;
        rig.Engine.Screen.Height = 1080;
        rig.Step();
        Assert.Equal(5f, rig.Cam.OrthographicSize);
        Assert.Equal(landscape, rig.Cam.Transform.Position);
        Assert.Equal(new Vec3(0.5f), CameraController.Scrolling);

        // A change of height alone is not followed; a square screen counts as portrait.
        rig.Engine.Screen.Height = 5000;
        // At 1920 by 5000 the screen is taller than wide, but the size stays 5 because the width
        // is the same as before.
        rig.Step();
        Assert.Equal(5f, rig.Cam.OrthographicSize);
        rig.Engine.Screen.Width = 1000;
        rig.Engine.Screen.Height = 1000;
        rig.Step();
        Assert.Equal(10f, rig.Cam.OrthographicSize);
    }

    [Fact]
    public void A_missing_start_position_keeps_the_current_one_with_one_warning()
    {
        var start = new Vec3(2f, 3f, -10f);
        var rig = new CameraRig(r =>
        {
            r.DefaultRecorder();
            r.Add<OrthographicCameraParameters>("Ortho");
        }, cameraPosition: start);
        using var _ = rig.Enter();
        rig.Step();
        // The orientation changes after the first frame, so the missing position is met more than
        // once; the size still follows while the warning stays single.
        rig.Engine.Screen.Width = 1920;
        rig.Engine.Screen.Height = 1080;
        rig.Step(3);
        Assert.Equal(start, CameraController.CameraStartPosition);
        Assert.Equal(5f, rig.Cam.OrthographicSize);
        Assert.Single(rig.Warnings, w => w.Message == OrthographicCameraParameters.NO_START_POSITION_WARNING);
    }
}
