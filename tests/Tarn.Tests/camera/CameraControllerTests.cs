/*
 * Checks the static core that the camera behaviours and settings rely on: the shared scroll
 * vector, the ordered list of behaviours, the current scroller and the user factors. A frame runs
 * the per-frame calls of the registered behaviours, then their late calls, then hands the clamped
 * vector to the scroller. Recording behaviours write each call to a journal and the recording
 * scroller keeps what it receives, so order and count can be compared exactly. Other tests cover
 * what happens when cameras, scrollers or controllers are missing, replaced or destroyed, and that
 * a running frame allocates nothing.
 */
namespace Tarn.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, so these do not overlap with others in
/// the same collection.
/// </summary>
[Collection("Allocation counts")]
public sealed class CameraControllerTests
{
    [Fact]
    public void Scrolling_starts_at_the_centre_and_ResetAll_brings_it_back()
    {
        var rig = new CameraRig(r => r.DefaultRecorder());
        using var _ = rig.Enter();
        Assert.Equal(new Vec3(0.5f), CameraController.Scrolling);
        CameraController.Scrolling = new Vec3(0.1f, 0.9f, 0.3f);
        CameraController.ResetAll();
        Assert.Equal(new Vec3(0.5f), CameraController.Scrolling);
        Assert.Same(rig.Controller, CameraController.Instance);
    }

    [Theory]
    // written in OnUpdate, seen by OnLateUpdate, received by the scroller (with and without looping x)
    [InlineData(1.3f, 0.5f, 0.5f, false, 1f, 0.5f, 0.5f)]
    [InlineData(1.3f, 0.5f, 0.5f, true, 0.3f, 0.5f, 0.5f)]
    [InlineData(0.5f, -0.4f, -2f, false, 0.5f, 0f, 0f)]
    [InlineData(-0.2f, 0.5f, 7f, true, 0.8f, 0.5f, 1f)]
    public void Values_written_in_the_frame_reach_the_late_steps_and_arrive_clamped(
        float x, float y, float z, bool loop, float sx, float sy, float sz)
    {
        var journal = new List<string>();
        // Writes the raw vector in the per-frame pass. The watcher must see it unclamped in the
        // late pass, which shows that the clamp comes only after the late calls.
        var writer = new RecordingBehaviour("w", journal) { Update = () => CameraController.Scrolling = new Vec3(x, y, z) };
        Vec3 seenLate = default;
        var watcher = new RecordingBehaviour("seen", journal) { LateUpdate = () => seenLate = CameraController.Scrolling };
        Loop? looper = null;
        var rig = new CameraRig(r =>
        {
            r.DefaultRecorder();
            // Self-registration is off so that the test decides the loop's place in the order.
            // With y looping off, only x is wrapped: 1.3 arrives as 0.3 instead of 1.
            if (loop) looper = r.Add<Loop>("Loop", l => { l.autoRegister = false; l.loopY = false; });
        });
        using var _ = rig.Enter();
        CameraController.RegisterBehaviour(writer);
        CameraController.RegisterBehaviour(watcher);
        // Registered last, so the watcher's late call runs before the wrap and still sees the raw
        // x. Without looping this is null, which registration ignores.
        CameraController.RegisterBehaviour(looper);
        rig.Step();
        Assert.Equal(new Vec3(x, y, z), seenLate);
        var scroller = (RecordingScroller)CameraController.Scroller!;
        VecAssert.Near(new Vec3(sx, sy, sz), Assert.Single(scroller.Scrolls), what: "scroller input");
    }

    [Fact]
    public void Registration_ignores_none_duplicates_and_strangers()
    {
        using var _ = new CameraRig().Enter();
        var journal = new List<string>();
        var a = new RecordingBehaviour("a", journal);
        var b = new RecordingBehaviour("b", journal);
        // The second registration of the same behaviour must neither add an entry nor call its
        // register hook again; the journal below holds a single one.
        CameraController.RegisterBehaviour(a);
        CameraController.RegisterBehaviour(a);
        CameraController.RegisterBehaviour(null);
        // b was never registered, so its unregister hook must stay silent.
        CameraController.UnregisterBehaviour(b);
        CameraController.UnregisterBehaviour(null);
        Assert.Equal(new[] { "a.register" }, journal);
        Assert.Equal(new ICameraControllerBehaviour[] { a }, CameraController.Behaviours);
        CameraController.UnregisterBehaviour(a);
        CameraController.UnregisterBehaviour(a);
        Assert.Equal(new[] { "a.register", "a.unregister" }, journal);
        Assert.Empty(CameraController.Behaviours);
    }

    [Fact]
    public void Behaviours_run_in_registration_order_and_see_each_others_writes()
    {
        var journal = new List<string>();
        float seenBySecond = 0f;
        // The view starts at 0.5, so the second behaviour reads 0.6 in the same frame. Both
        // per-frame calls come before either late call.
        var first = new RecordingBehaviour("first", journal) { Update = () => CameraController.Scrolling += new Vec3(0.1f, 0f, 0f) };
        var second = new RecordingBehaviour("second", journal) { Update = () => seenBySecond = CameraController.Scrolling.X };
        var rig = new CameraRig(r => r.DefaultRecorder());
        using var _ = rig.Enter();
        CameraController.RegisterBehaviour(first);
        CameraController.RegisterBehaviour(second);
        // Drops the register entries so that only the calls of the frame are compared.
        journal.Clear();
        rig.Step();
        Assert.Equal(new[] { "first.update", "second.update", "first.late", "second.late" }, journal);
        VecAssert.Near(0.6f, seenBySecond);
    }

    [Fact]
    public void The_default_scroller_is_adopted_quietly_and_a_written_scroller_switches_projection_then_resets()
    {
        var start = new Vec3(1f, 2f, -10f);
        RecordingScroller? orthographic = null;
        var rig = new CameraRig(r => orthographic = r.DefaultRecorder(orthographic: true), cameraPosition: start);
        using var _ = rig.Enter();
        var perspective = rig.Add<RecordingScroller>("Perspective", s => s.Orthographic = false);
        // The default scroller is orthographic and the camera is not, so adopting it would show at
        // once if it touched the projection.
        rig.Cam.Orthographic = false;
        rig.Step();
        Assert.Same(orthographic, CameraController.Scroller);
        Assert.False(rig.Cam.Orthographic, "adopting the default must keep the scene's projection");
        Assert.Equal(0, orthographic!.Resets);

        // Position, projection and view are all put wrong first, so each value seen in the reset
        // call must come from the switch.
        rig.Cam.Transform.Position = new Vec3(9f, 9f, 9f);
        rig.Cam.Orthographic = true;
        CameraController.Scrolling = new Vec3(0.9f);
        (bool Ortho, Vec3 Position, Vec3 Scrolling) atReset = default;
        // Takes the state at the moment the new scroller is reset. By then the projection has been
        // set, the camera is back at its start and the view is centred, so a scroller may rely on
        // all three in its reset.
        perspective.OnResetCall = () => atReset = (rig.Cam.Orthographic, rig.Cam.Transform.Position, CameraController.Scrolling);
        CameraController.Scroller = perspective;
        Assert.Equal((false, start, new Vec3(0.5f)), atReset);
        Assert.Equal(1, perspective.Resets);
    }

    [Fact]
    public void Writing_no_scroller_fails_and_the_default_comes_back_without_a_reset()
    {
        RecordingScroller? fallback = null;
        var rig = new CameraRig(r => fallback = r.DefaultRecorder());
        using var _ = rig.Enter();
        var other = rig.Add<RecordingScroller>("Other");
        CameraController.Scroller = other;
        // The write throws, but the Other scroller is dropped all the same: the next read finds
        // none and adopts the controller's default, again without resetting it.
        Assert.Throws<ArgumentNullException>(() => CameraController.Scroller = null);
        Assert.Same(fallback, CameraController.Scroller);
        Assert.Equal(0, fallback!.Resets);
    }

    /// <summary>
    /// Values are clamped to 0..1 before they are stored. The factor fits 2n up to 0.5 and 4n²
    /// above it: 0.25 gives 0.5, 0.75 gives 2.25, and both halves meet at 1.
    /// </summary>
    [Theory]
    [InlineData(1.7f, 1f, 4f)]
    [InlineData(-0.2f, 0f, 0f)]
    [InlineData(0.5f, 0.5f, 1f)]
    [InlineData(0.25f, 0.25f, 0.5f)]
    [InlineData(0.75f, 0.75f, 2.25f)]
    [InlineData(1f, 1f, 4f)]
    public void User_factors_are_clamped_and_mapped(float written, float stored, float factor)
    {
        // An entered engine is enough here; the factors need neither a scene nor a controller.
        using var _ = new Engine(1).Enter();
        CameraController.ScrollingSensitivityNormalized = written;
        CameraController.AutomaticMovementSpeedRatioNormalized = written;
        Assert.Equal(stored, CameraController.ScrollingSensitivityNormalized);
        Assert.Equal(stored, CameraController.AutomaticMovementSpeedRatioNormalized);
        Assert.Equal(factor, CameraController.ScrollingSensitivity, 6);
        Assert.Equal(factor, CameraController.AutomaticMovementSpeedRatio, 6);
    }

    [Fact]
    public void A_NaN_factor_is_refused_and_the_old_value_kept()
    {
        using var _ = new Engine(1).Enter();
        CameraController.ScrollingSensitivityNormalized = 0.75f;
        // NaN fails every comparison, so a plain clamp would let it through and it would spread
        // into each later product. The setter throws before it stores anything.
        Assert.Throws<ArgumentException>(() => CameraController.ScrollingSensitivityNormalized = float.NaN);
        Assert.Equal(0.75f, CameraController.ScrollingSensitivityNormalized);
    }

    [Fact]
    public void Desired_size_reaches_behaviours_in_order_then_the_scroller_until_the_controller_is_destroyed()
    {
        var journal = new List<string>();
        RecordingScroller? scroller = null;
        var rig = new CameraRig(r => scroller = r.DefaultRecorder());
        using var _ = rig.Enter();
        CameraController.RegisterBehaviour(new RecordingBehaviour("a", journal));
        CameraController.RegisterBehaviour(new RecordingBehaviour("b", journal));
        journal.Clear();
        // The event is raised outside a frame, so the sizes arrive straight from the host's call
        // and not from a pass.
        rig.Engine.WallpaperHost.RaiseDesiredSizeChanged(1440, 2560);
        Assert.Equal(new[] { "a.size(1440,2560)", "b.size(1440,2560)" }, journal);
        Assert.Equal(new[] { (1440, 2560) }, scroller!.Sizes);

        CameraController.Scrolling = new Vec3(0.2f, 0.3f, 0.4f);
        rig.Engine.Destroy(rig.Controller.SceneObject);
        // Completes the destruction before the event is raised again; the controller must have
        // stopped listening by then.
        rig.Engine.FinishFrame();
        rig.Engine.WallpaperHost.RaiseDesiredSizeChanged(1, 2);
        Assert.Equal(2, journal.Count);
        Assert.Single(scroller.Sizes);
        // The list and the scroll vector do not belong to the controller object, so they outlive
        // it.
        Assert.Equal(2, CameraController.Behaviours.Count);
        Assert.Equal(new Vec3(0.2f, 0.3f, 0.4f), CameraController.Scrolling);
    }

    [Fact]
    public void The_start_pose_is_taken_at_creation_and_restored_by_ResetCamera()
    {
        var pos = new Vec3(3f, 4f, -12f);
        var euler = new Vec3(15f, 30f, 0f);
        var rig = new CameraRig(cameraPosition: pos, cameraEuler: euler);
        using var _ = rig.Enter();
        Assert.Equal(pos, CameraController.CameraStartPosition);
        // Both parts of the pose are changed, so a reset that restores only the position or only
        // the rotation fails.
        rig.Cam.Transform.Position = Vec3.Zero;
        rig.Cam.Transform.EulerAngles = new Vec3(0f, 90f, 0f);
        CameraController.ResetCamera();
        VecAssert.Near(pos, rig.Cam.Transform.Position);
        VecAssert.Near(euler, rig.Cam.Transform.EulerAngles, 1e-3f, "start rotation");
    }

    [Fact]
    public void The_main_camera_cache_follows_only_a_destroyed_camera()
    {
        var rig = new CameraRig();
        using var _ = rig.Enter();
        Assert.Same(rig.Camera, CameraController.MainCamera);
        var second = rig.Engine.LoadedScenes[0].CreateObject("Second");
        second.Tag = Camera.MainCameraTag;
        var secondCamera = second.AddComponent<Camera>();
        // The first camera loses the tag while the second has it, so a fresh search would find the
        // second. The cached one is kept until it is destroyed, and only then is the search made
        // again.
        rig.Cam.SceneObject.Tag = "Untagged";
        Assert.Same(rig.Camera, CameraController.MainCamera);
        rig.Engine.Destroy(rig.Cam.SceneObject);
        rig.Engine.FinishFrame();
        Assert.Same(secondCamera, CameraController.MainCamera);
    }

    [Fact]
    public void Without_a_main_camera_or_a_scroller_each_step_is_skipped_with_one_warning()
    {
        var rig = new CameraRig(withCamera: false);
        using var _ = rig.Enter();
        // Many frames and two resets all meet the same two gaps. Each gap is reported once, and
        // the total of two shows that no other warning appears.
        rig.Step(30);
        CameraController.ResetAll();
        CameraController.ResetAll();
        var warnings = rig.Warnings;
        Assert.Single(warnings, w => w.Message == CameraController.NO_MAIN_CAMERA_WARNING);
        Assert.Single(warnings, w => w.Message == CameraController.NO_SCROLLER_WARNING);
        Assert.Equal(2, warnings.Count);
    }

    [Fact]
    public void A_second_controller_does_not_run_the_passes_twice()
    {
        var journal = new List<string>();
        var rig = new CameraRig(r => r.DefaultRecorder());
        using var _ = rig.Enter();
        // With two live controllers an unguarded pass would journal a.update and a.late twice for
        // the one frame.
        rig.Add<CameraController>("Second Controller");
        CameraController.RegisterBehaviour(new RecordingBehaviour("a", journal));
        journal.Clear();
        rig.Step();
        Assert.Equal(new[] { "a.update", "a.late" }, journal);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void When_the_controller_created_last_is_destroyed_one_live_controller_runs_the_passes(int controllers)
    {
        var journal = new List<string>();
        RecordingScroller scroller = null!;
        var rig = new CameraRig(r => scroller = r.DefaultRecorder());
        // The rig stays entered for the whole test because the static members are read between the
        // steps.
        using var _ = rig.Enter();
        // Copies of one controller, as a second scene or a clone brings them.
        for (int i = 1; i < controllers; i++) rig.Add<CameraController>($"Controller {i}", c => c.defaultScroller = scroller);
        // The controller created last is the recorded one, so destroying it takes away the one
        // most likely to run the passes. With three controllers two are left, and still only one
        // of them may act.
        var last = CameraController.Instance!;
        CameraController.RegisterBehaviour(new RecordingBehaviour("a", journal));
        rig.Engine.Destroy(last.SceneObject);
        // Lets the destruction and the handover to a live controller happen; the journal is
        // cleared afterwards, so only the two settled frames are compared.
        rig.Step();
        journal.Clear();
        rig.Step(2);
        Assert.Equal(new[] { "a.update", "a.late", "a.update", "a.late" }, journal);
        // Instance still gives the destroyed controller: the handover of the passes does not
        // change the recorded one.
        Assert.Same(last, CameraController.Instance);
        Assert.True(scroller.Scrolls.Count >= 2, "the scroller still gets the vector every frame");

        // A controller created afterwards is the recorded one again, and the passes still run once.
        rig.Add<CameraController>("Newest");
        journal.Clear();
        rig.Step();
        Assert.Equal(new[] { "a.update", "a.late" }, journal);
    }

    [Theory]
    [InlineData("Scrolling")]
    [InlineData("Offset")]
    [InlineData("OffsetMomentum")]
    [InlineData("Gyro")]
    [InlineData("Accelerometer")]
    [InlineData("GyroMomentum")]
    public void A_camera_frame_allocates_nothing(string mode)
    {
        var rig = new CameraRig(r =>
        {
            var target = r.Marker("Target", Vec3.Zero);
            var centre = r.Marker("Centre", Vec3.Zero);
            // One mode at a time, so a failing row names the behaviour that allocates.
            switch (mode)
            {
                case "Scrolling": r.Add<Scrolling>("Mode"); break;
                case "Offset": r.Add<Offset>("Mode"); break;
                case "OffsetMomentum": r.Add<OffsetMomentum>("Mode"); break;
                case "Gyro": r.Add<Gyro>("Mode"); break;
                case "Accelerometer": r.Add<Accelerometer>("Mode"); break;
                case "GyroMomentum": r.Add<GyroMomentum>("Mode"); break;
            }
            // Drift, limits and wrap run beside every mode, so their work in both passes is
            // measured too.
            r.Add<AutomaticMovement>("Drift", m => m.speed = new Vec2(0.05f, 0.01f));
            r.Add<Limits>("Limits", l => { l.limitY = true; l.yMin = 0.2f; l.yMax = 0.8f; });
            r.Add<Loop>("Loop");
            r.Add<Parallax3DScroller>("Parallax3D", p => { p.lookAt = target; p.rotateX = new Vec2(-20f, 20f); p.rotateY = new Vec2(-10f, 10f); });
            r.Add<Simple3DScroller>("Simple", s => { s.maxPosition = Vec2.One; s.maxRotation = new Vec2(5f, 5f); });
            // The orbit scroller serves the first half of the run and the simple one the second,
            // after the switch below.
            r.Controller.defaultScroller = r.Add<TurnAroundPoint3DScroller>("Orbit", o => { o.turnAround = centre; o.lookAt = target; });
        }, cameraPosition: new Vec3(0f, 0f, -10f));
        using var _ = rig.Enter();
        var input = rig.Engine.Input;
        // Looked up before the count starts, so the search is not charged to the frames.
        var simple = rig.Scene.Find("Simple")!.GetComponent<Simple3DScroller>()!;
        // A few frames first, so that start calls, registration and other first-time work are over
        // before measuring.
        rig.Step(5);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 2000; i++)
        {
            // The pointer is down for 40 of every 50 frames and its x keeps changing, so presses,
            // drags and releases all occur. Gravity and offset change as well, to keep the modes
            // from idling on constant input.
            input.SetPointer(new Vec2(i % 300, 100f), i % 50 < 40);
            input.Gyroscope.Gravity = new Vec3(MathF.Sin(i * 0.01f), -1f, 0.2f);
            rig.Engine.WallpaperHost.Offset = new Vec2((i % 100) / 100f, 0.5f);
            rig.Engine.Step(0.016f);
            if (i == 1000)
            {
                // The switch is a setting's work, not a frame's, and the runtime's first call of each behaviour's reset
                // allocates (in a process that ran no other test they have not been called yet): only the frames count.
                long switching = GC.GetAllocatedBytesForCurrentThread();
                CameraController.Scroller = simple;
                // Moves the starting mark up by what the switch took: if it allocated 500 bytes,
                // before grows by 500 and they cancel out in the final difference.
                before += GC.GetAllocatedBytesForCurrentThread() - switching;
            }
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"2000 camera frames allocated {allocated} bytes");
        // Guards against an empty result: with no behaviour registered, zero bytes would prove
        // nothing.
        Assert.NotEmpty(CameraController.Behaviours);
    }
}
