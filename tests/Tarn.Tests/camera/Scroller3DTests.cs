/*
 * Checks where the perspective scrollers put the camera, and how they turn it, for given scroll
 * values. Each test builds a CameraRig whose callback adds a scroller and makes it the
 * controller's default, enters the rig's engine, and calls ScrollTo, which stores the value and
 * steps a frame. Enter has to come first, because CameraController.Scrolling is class-level state
 * of the current engine. The expected poses are worked out from the start pose and the scroller's
 * ranges.
 */
namespace Tarn.Tests;

public sealed class Scroller3DTests
{
    private static void ScrollTo(CameraRig rig, float x, float y)
    {
        // Storing the value moves nothing by itself; the step after it applies the pose, so tests
        // read the camera once this has returned.
        CameraController.Scrolling = new Vec3(x, y, 0.5f);
        rig.Step();
    }

    private static void AssertFaces(Camera cam, Vec3 point)
    {
        // Both sides are unit vectors, so distance drops out, but the point must not lie at the
        // camera, where no direction exists.
        Vec3 towards = Vec3.Normalize(point - cam.Transform.Position);
        VecAssert.Near(towards, cam.Transform.Forward, 1e-4f, "camera forward");
    }

    /// <summary>
    /// The change is −10 + 20 · sx, added to the start heading of 20°: sx = 0 gives 10°, 0.5 gives
    /// 20° and 1 gives 30°. The vertical scroll of 0.3 has no effect because both rotation limits
    /// have y = 0.
    /// </summary>
    [Theory]
    [InlineData(0f, -10f)]
    [InlineData(0.5f, 0f)]
    [InlineData(1f, 10f)]
    public void Simple3DScroller_turns_the_heading_across_its_range_from_the_start_pose(float sx, float headingChange)
    {
        Simple3DScroller? simple = null;
        var rig = new CameraRig(r =>
        {
            simple = r.Add<Simple3DScroller>("Simple", s => { s.minRotation = new Vec2(-10f, 0f); s.maxRotation = new Vec2(10f, 0f); });
            r.Controller.defaultScroller = simple;
        }, cameraPosition: new Vec3(1f, 2f, -10f), cameraEuler: new Vec3(10f, 20f, 0f));
        using var _ = rig.Enter();
        for (int i = 0; i < 2; i++)
        {
            // Twice: every pose comes from the start pose, nothing accumulates.
            ScrollTo(rig, sx, 0.3f);
            VecAssert.Near(new Vec3(10f, 20f + headingChange, 0f), rig.Cam.Transform.EulerAngles, 1e-3f, "euler");
            VecAssert.Near(new Vec3(1f, 2f, -10f), rig.Cam.Transform.Position, what: "position");
        }
    }

    [Fact]
    public void Simple3DScroller_shifts_and_tilts_and_holds_still_with_zero_ranges()
    {
        var start = new Vec3(1f, 2f, -10f);
        Simple3DScroller? simple = null;
        var rig = new CameraRig(r =>
        {
            simple = r.Add<Simple3DScroller>("Simple");
            r.Controller.defaultScroller = simple;
        }, cameraPosition: start, cameraEuler: new Vec3(5f, 0f, 0f));
        using var _ = rig.Enter();
        ScrollTo(rig, 0.9f, 0.1f);
        VecAssert.Near(start, rig.Cam.Transform.Position);
        VecAssert.Near(new Vec3(5f, 0f, 0f), rig.Cam.Transform.EulerAngles, 1e-3f);

        simple!.minPosition = new Vec2(-2f, -1f);
        simple.maxPosition = new Vec2(2f, 1f);
        simple.minRotation = new Vec2(0f, -4f);
        simple.maxRotation = new Vec2(0f, 4f);
        // Position: x = 1 + 2 = 3 and y = 2 + (−1 + 2 · 0.25) = 1.5. Tilt: −4 + 8 · 0.25 = −2, and
        // 5 − (−2) = 7.
        ScrollTo(rig, 1f, 0.25f);
        VecAssert.Near(new Vec3(3f, 1.5f, -10f), rig.Cam.Transform.Position);
        VecAssert.Near(new Vec3(7f, 0f, 0f), rig.Cam.Transform.EulerAngles, 1e-3f, "tilt subtracted from the start pitch");

        simple.move = false;
        simple.rotate = false;
        // With both switches off, a pose set from elsewhere must survive. If moving were still on,
        // scroll (0, 0) would put the camera at (−1, 1, −10).
        rig.Cam.Transform.Position = new Vec3(7f, 7f, 7f);
        ScrollTo(rig, 0f, 0f);
        Assert.Equal(new Vec3(7f, 7f, 7f), rig.Cam.Transform.Position);
    }

    [Fact]
    public void Simple3DScroller_turns_from_no_rotation_when_the_start_rotation_was_never_taken()
    {
        // The main camera appears only after the controller's creation, so no start pose was taken.
        var rig = new CameraRig(r =>
        {
            r.Controller.defaultScroller = r.Add<Simple3DScroller>("Simple", s => { s.minRotation = new Vec2(-10f, -4f); s.maxRotation = new Vec2(10f, 4f); });
            var cam = r.Scene.CreateObject("Main Camera");
            cam.Tag = Camera.MainCameraTag;
            r.Camera = cam.AddComponent<Camera>();
            // Inactive while the controller is created, so it is not found as the main camera; the
            // test switches it on once the rig is built.
            cam.SetActive(false);
        }, withCamera: false);
        using var _ = rig.Enter();
        rig.Cam.SceneObject.SetActive(true);
        Assert.Equal(new Quat(0f, 0f, 0f, 0f), CameraController.CameraStartRotation);
        ScrollTo(rig, 1f, 0.25f);
        // Angles count from zero here: pitch 0 − (−4 + 8 · 0.25) = 2, heading 10.
        VecAssert.Near(new Vec3(2f, 10f, 0f), rig.Cam.Transform.EulerAngles, 1e-3f, "euler");
    }

    /// <summary>
    /// The radius is the start distance, 10. The angle is −30 + 60 · sx, with x = −10 · sin and z =
    /// −10 · cos, so sx = 0 gives −30° and the offset (5, 0, −8.66).
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, -8.660254f)]
    [InlineData(0.5f, 0f, -10f)]
    [InlineData(1f, -5f, -8.660254f)]
    public void Parallax3DScroller_swings_round_the_target_and_faces_it(float sx, float x, float z)
    {
        var target = new Vec3(2f, 1f, 0f);
        var rig = new CameraRig(r =>
        {
            var look = r.Marker("Target", target);
            r.Controller.defaultScroller = r.Add<Parallax3DScroller>("Parallax3D", p => { p.lookAt = look; p.rotateX = new Vec2(-30f, 30f); });
        }, cameraPosition: target + new Vec3(0f, 0f, -10f));
        using var _ = rig.Enter();
        ScrollTo(rig, sx, 0.8f);
        VecAssert.Near(target + new Vec3(x, 0f, z), rig.Cam.Transform.Position, 1e-4f);
        AssertFaces(rig.Cam, target);
    }

    [Fact]
    public void Parallax3DScroller_moves_on_a_vertical_circle_with_a_vertical_range()
    {
        var rig = new CameraRig(r =>
        {
            var look = r.Marker("Target", Vec3.Zero);
            r.Controller.defaultScroller = r.Add<Parallax3DScroller>("Parallax3D", p => { p.lookAt = look; p.rotateY = new Vec2(0f, 60f); });
        }, cameraPosition: new Vec3(0f, 0f, -10f));
        using var _ = rig.Enter();
        ScrollTo(rig, 0.5f, 0.5f);
        // φ = 30° − 90°: y = −R·cos φ, so a positive vertical angle lowers the camera; it stays in front of the target.
        VecAssert.Near(new Vec3(0f, -5f, -8.660254f), rig.Cam.Transform.Position, 1e-4f);
        AssertFaces(rig.Cam, Vec3.Zero);
    }

    /// <summary>
    /// A scroll of 1 is 360° on either axis: sx = 0.25 is a quarter turn, from z = −10 to x = 10,
    /// and sy = 0.125 is 45°, which lowers the camera by 10 · sin 45° = 7.07. At (0.5, 0.5) the two
    /// half turns cancel.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, -10f)]
    [InlineData(1f, 0f, 0f, 0f, -10f)]     // a full turn
    [InlineData(0.5f, 0.5f, 0f, 0f, -10f)] // the reset value: same place as (0, 0)
    [InlineData(0.25f, 0f, 10f, 0f, 0f)]
    [InlineData(0f, 0.125f, 0f, -7.0710678f, -7.0710678f)]
    public void TurnAroundPoint3DScroller_moves_by_whole_turns_round_the_centre(float sx, float sy, float x, float y, float z)
    {
        var centre = new Vec3(0f, 1f, 2f);
        // Two units above the centre, so that facing this point is told apart from facing the
        // orbit's centre.
        var look = new Vec3(0f, 3f, 2f);
        var rig = new CameraRig(r =>
        {
            var around = r.Marker("Centre", centre);
            var face = r.Marker("Face", look);
            r.Controller.defaultScroller = r.Add<TurnAroundPoint3DScroller>("Orbit", o => { o.turnAround = around; o.lookAt = face; });
        }, cameraPosition: centre + new Vec3(0f, 0f, -10f));
        using var _ = rig.Enter();
        ScrollTo(rig, sx, sy);
        VecAssert.Near(centre + new Vec3(x, y, z), rig.Cam.Transform.Position, 1e-4f);
        AssertFaces(rig.Cam, look);
    }
}
