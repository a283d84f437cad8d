/*
 * Checks the flat scrollers: OrtographicScroller, which pans the camera within a box or an extent,
 * and Parallax2DScroller, which moves layers and leaves the camera still. PanRig and ParallaxRig
 * build a scene with known geometry and make the scroller the controller's default. A test then
 * writes CameraController.Scrolling, steps one frame and compares positions. No behaviour is
 * registered in these rigs, so a written scroll value reaches the scroller unchanged.
 */
namespace Tarn.Tests;

public sealed class Scroller2DTests
{
    // Screen 1000 × 2000 and orthographic size 5: the visible area is 5 × 10. Corners span 20 × 40, so the pan
    // box is 15 × 30, centred on the start position (0, 0, -10).
    private static (CameraRig Rig, OrtographicScroller Scroller) PanRig(OrtographicScroller.EScrollingArea area, bool useBounds = true, Vec2 scrollSize = default)
    {
        // Assigned inside the populate callback, which the rig's constructor runs before it
        // returns.
        OrtographicScroller? pan = null;
        var rig = new CameraRig(r =>
        {
            // Orthographic size is half the visible height, so the view is 2 · 5 = 10 high and 10
            // · 1000 / 2000 = 5 wide. The pan box is the corner span less this view, so a change
            // to any of these numbers shifts the expected values below.
            r.Engine.Screen.Width = 1000;
            r.Engine.Screen.Height = 2000;
            r.Cam.Orthographic = true;
            r.Cam.OrthographicSize = 5f;
            var lb = r.Marker("LeftBottom", new Vec3(-10f, -20f, 0f));
            var rt = r.Marker("RightTop", new Vec3(10f, 20f, 0f));
            pan = r.Add<OrtographicScroller>("Pan", s =>
            {
                s.leftBottomCorner = lb;
                s.rightTopCorner = rt;
                s.scrollingArea = area;
                s.useBounds = useBounds;
                s.scrollSize = scrollSize;
            });
            r.Controller.defaultScroller = pan;
        }, cameraPosition: new Vec3(0f, 0f, -10f));
        return (rig, pan!);
    }

    /// <summary>
    /// Scrolling is a class-level hub and acts on the engine whose scope is entered; the step then
    /// lets that engine's scroller place the camera.
    /// </summary>
    private static Vec3 PanTo(CameraRig rig, float x, float y)
    {
        CameraController.Scrolling = new Vec3(x, y, 0.5f);
        rig.Step();
        return rig.Cam.Transform.Position;
    }

    /// <summary>
    /// BOUNDS gives centre + (scroll − 0.5) · box: 0.5 · 15 = 7.5 and 0.5 · 30 = 15. SIZE gives
    /// start + (scroll − 0.5) · scrollSize: 0.5 · 4 = 2 and −0.5 · 2 = −1, which lies within the
    /// box, so useBounds makes no difference there.
    /// </summary>
    [Theory]
    [InlineData(OrtographicScroller.EScrollingArea.BOUNDS, true, 0f, 0f, -7.5f, -15f)]
    [InlineData(OrtographicScroller.EScrollingArea.BOUNDS, true, 1f, 1f, 7.5f, 15f)]
    [InlineData(OrtographicScroller.EScrollingArea.BOUNDS, true, 0.5f, 0.5f, 0f, 0f)]
    [InlineData(OrtographicScroller.EScrollingArea.BOUNDS, false, 1f, 0.2f, 0f, 0f)] // no box: centre and size stay zero
    [InlineData(OrtographicScroller.EScrollingArea.SIZE, true, 0.5f, 0.5f, 0f, 0f)]
    [InlineData(OrtographicScroller.EScrollingArea.SIZE, true, 1f, 0f, 2f, -1f)]
    [InlineData(OrtographicScroller.EScrollingArea.SIZE, false, 1f, 0f, 2f, -1f)]
    public void The_camera_pans_across_the_box_or_the_extent(OrtographicScroller.EScrollingArea area, bool useBounds, float sx, float sy, float x, float y)
    {
        var (rig, _) = PanRig(area, useBounds, scrollSize: new Vec2(4f, 2f));
        using var _ = rig.Enter();
        VecAssert.Near(new Vec3(x, y, -10f), PanTo(rig, sx, sy));
    }

    [Fact]
    public void Size_mode_is_held_inside_the_box_and_a_zero_extent_stays_on_the_start_position()
    {
        var (rig, _) = PanRig(OrtographicScroller.EScrollingArea.SIZE, scrollSize: new Vec2(100f, 0f));
        using var _ = rig.Enter();
        // On x, 0.5 · 100 = 50 is cut to the face at 7.5. On y the extent is 0, so a scroll of 0.9
        // moves nothing.
        VecAssert.Near(new Vec3(7.5f, 0f, -10f), PanTo(rig, 1f, 0.9f), what: "clamped to the box face");

        var (still, _) = PanRig(OrtographicScroller.EScrollingArea.SIZE, scrollSize: Vec2.Zero);
        VecAssert.Near(new Vec3(0f, 0f, -10f), PanTo(still, 0.1f, 0.9f));
    }

    [Fact]
    public void A_desired_size_change_follows_the_screen_not_the_numbers_given()
    {
        var (rig, pan) = PanRig(OrtographicScroller.EScrollingArea.BOUNDS);
        using var _ = rig.Enter();
        rig.Step();
        rig.Engine.Screen.Width = 2000;
        rig.Engine.Screen.Height = 1000;
        // The 1 × 1 passed here contradicts the screen on purpose. The box is read right after the
        // call, so it must be recomputed by the event and not by the next frame.
        rig.Engine.WallpaperHost.RaiseDesiredSizeChanged(1, 1);
        // Visible area now 20 × 10: the box is 0 × 30.
        VecAssert.Near(new Vec3(0f, 30f, 0f), pan.bounds.size);
        VecAssert.Near(new Vec3(0f, 15f, -10f), PanTo(rig, 1f, 1f));
    }

    [Fact]
    public void The_box_is_centred_on_the_start_position_and_the_z_is_clamped_into_it()
    {
        var (rig, pan) = PanRig(OrtographicScroller.EScrollingArea.BOUNDS);
        using var _ = rig.Enter();
        rig.Step();
        CameraController.CameraStartPosition = new Vec3(1f, 2f, -10f);
        // A new start position takes effect on the box through the reset, with no frame needed.
        CameraController.ResetAll();
        Assert.Equal(new Vec3(1f, 2f, -10f), pan.bounds.center);
        // The box has no depth and lies at z = −10, so a camera moved to −3 is brought back. With
        // the centre at (1, 2), full scroll gives 1 + 7.5 = 8.5 and 2 + 15 = 17.
        rig.Cam.Transform.Position = new Vec3(0f, 0f, -3f);
        VecAssert.Near(new Vec3(8.5f, 17f, -10f), PanTo(rig, 1f, 1f));
    }

    private static (CameraRig Rig, SceneObject Near, SceneObject Far) ParallaxRig(float baseScale)
    {
        SceneObject? near = null, far = null;
        var rig = new CameraRig(r =>
        {
            near = r.Marker("Near", new Vec3(1f, 2f, 3f));
            far = r.Marker("Far", new Vec3(-1f, 0f, 5f));
            var parallax = r.Add<Parallax2DScroller>("Parallax", p =>
            {
                p.baseScale = baseScale;
                // Rest positions come from the markers; the scale of 2 makes this layer travel,
                // while the 0 below pins the other.
                p.layers.Add(new Parallax2DScroller.Layer { transform = near, scale = 2f });
                p.layers.Add(new Parallax2DScroller.Layer { transform = far, scale = 0f });
            });
            r.Controller.defaultScroller = parallax;
        }, cameraPosition: new Vec3(0f, 0f, -10f));
        return (rig, near!, far!);
    }

    /// <summary>
    /// A layer's offset from rest is (0.5 − scroll) · 2 · scale · baseScale. With scale 2 and
    /// baseScale 1, scroll (1, 0.75) gives (−2, −1), so (1, 2) becomes (−1, 1).
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0.5f, 1f, 2f)]
    [InlineData(1f, 0f, 0f, 3f, 4f)]   // to the right of (and above) the rest position
    [InlineData(1f, 1f, 0.75f, -1f, 1f)]
    [InlineData(0.5f, 1f, 0f, 0f, 3f)]
    [InlineData(0f, 1f, 0f, 1f, 2f)]   // baseScale 0 never moves
    public void Layers_move_against_the_scroll_by_their_travel(float baseScale, float sx, float sy, float x, float y)
    {
        var (rig, near, far) = ParallaxRig(baseScale);
        using var _ = rig.Enter();
        CameraController.Scrolling = new Vec3(sx, sy, 0.5f);
        rig.Step();
        VecAssert.Near(new Vec3(x, y, 3f), near.Transform.Position, what: "near layer");
        VecAssert.Near(new Vec3(-1f, 0f, 5f), far.Transform.Position, what: "a layer of scale 0");
        Assert.Equal(new Vec3(0f, 0f, -10f), rig.Cam.Transform.Position);

        // No step follows, so the reset itself must bring the layers back.
        CameraController.ResetAll();
        VecAssert.Near(new Vec3(1f, 2f, 3f), near.Transform.Position, what: "reset to rest");
    }

    [Fact]
    public void An_empty_layer_list_does_nothing()
    {
        var rig = new CameraRig(r => r.Controller.defaultScroller = r.Add<Parallax2DScroller>("Parallax"));
        using var _ = rig.Enter();
        // The empty list goes through both the per-frame scroll and the reset.
        rig.Step(3);
        CameraController.ResetAll();
        Assert.Empty(rig.Warnings);
    }
}
