/*
 * Checks how pointer drags and the wallpaper host's page offset move the controller's scroll
 * value. Each test builds a CameraRig with a recording scroller, so nothing but the tested
 * behaviour affects the result, then sets the input and steps the engine frame by frame. Input is
 * set before the step that should see it. Expected values follow from the default dt of 0.02 s
 * unless a step gives its own.
 */
namespace Tarn.Tests;

public sealed class DragAndOffsetTests
{
    private static (CameraRig Rig, Scrolling Drag) DragRig(float dpi = 400f)
    {
        // The populate callback runs inside the rig's constructor, so the variable is filled by
        // the time the tuple is returned.
        Scrolling? drag = null;
        var rig = new CameraRig(r =>
        {
            r.DefaultRecorder();
            drag = r.Add<Scrolling>("Drag");
        });
        rig.Engine.Screen.Dpi = dpi;
        return (rig, drag!);
    }

    [Fact]
    public void An_untouched_pointer_leaves_the_view_alone()
    {
        var (rig, drag) = DragRig();
        using var _ = rig.Enter();
        rig.Step(20);
        Assert.Equal(new Vec3(0.5f), CameraController.Scrolling);
        Assert.Equal(Vec2.Zero, drag.momentum);
    }

    [Fact]
    public void A_drag_of_100_pixels_on_a_400_dpi_screen_moves_x_by_minus_0_00225()
    {
        var (rig, drag) = DragRig();
        using var _ = rig.Enter();
        // The frame of the press only records where the pointer is. Without it the second position
        // would have nothing to be measured against.
        rig.Engine.Input.SetPointer(new Vec2(100f, 300f), true);
        rig.Step();
        Assert.Equal(new Vec3(0.5f), CameraController.Scrolling);
        rig.Engine.Input.SetPointer(new Vec2(200f, 300f), true);
        rig.Step();
        // The pointer moves by +100 and the momentum takes the opposite sign, −100; the same
        // frame's decay removes a tenth.
        VecAssert.Near(new Vec2(-90f, 0f), drag.momentum, 1e-4f, "momentum after one decay");
        // The tolerance is only a few float steps at 0.5, as the whole movement is just 0.00225.
        VecAssert.Near(new Vec3(0.5f - 0.00225f, 0.5f, 0.5f), CameraController.Scrolling, 1e-7f);
    }

    [Fact]
    public void The_view_glides_on_after_release_and_a_long_frame_stops_it()
    {
        var (rig, drag) = DragRig();
        using var _ = rig.Enter();
        rig.Engine.Input.SetPointer(new Vec2(0f, 0f), true);
        rig.Step();
        rig.Engine.Input.SetPointer(new Vec2(300f, 0f), true);
        rig.Step();
        // Released at the same position, so the frame brings no new drag and any further movement
        // comes from the momentum.
        rig.Engine.Input.SetPointer(new Vec2(300f, 0f), false);
        float before = CameraController.Scrolling.X;
        rig.Step();
        Assert.True(CameraController.Scrolling.X < before, "the released view keeps gliding");
        Assert.False(drag.isMouseDown);

        // dt · momentumLerp ≥ 1: the momentum lands on zero and the view does not move in that frame.
        before = CameraController.Scrolling.X;
        // A tenth lost in 0.02 s means a rate of 5, so this frame gives 0.25 · 5 = 1.25. Decay
        // comes before the move, which is why the view stands still already in this frame.
        rig.Step(dt: 0.25f);
        Assert.Equal(Vec2.Zero, drag.momentum);
        Assert.Equal(before, CameraController.Scrolling.X);
    }

    [Fact]
    public void Without_a_density_the_drag_is_skipped_with_one_warning()
    {
        var (rig, _) = DragRig(dpi: 0f);
        using var _ = rig.Enter();
        rig.Engine.Input.SetPointer(new Vec2(0f, 0f), true);
        rig.Step();
        rig.Engine.Input.SetPointer(new Vec2(100f, 0f), true);
        // Ten frames under a held pointer must still give one warning. The rig turns off the log's
        // folding of repeats, so the count is the component's own.
        rig.Step(10);
        Assert.Equal(new Vec3(0.5f), CameraController.Scrolling);
        Assert.Single(rig.Warnings, w => w.Message == Scrolling.NO_DENSITY_WARNING);
    }

    [Fact]
    public void Offset_snaps_at_registration_then_follows_the_page_with_smoothing()
    {
        Offset? offset = null;
        var rig = new CameraRig(r =>
        {
            r.DefaultRecorder();
            offset = r.Add<Offset>("Offset");
        });
        using var _ = rig.Enter();
        rig.Engine.WallpaperHost.Offset = new Vec2(0.25f, 0.5f);
        // Distinct y and z values show that Offset writes x alone.
        CameraController.Scrolling = new Vec3(0.5f, 0.3f, 0.7f);
        rig.Step();
        // Right after registration the host's own offset is written: no glide from 0.
        VecAssert.Near(new Vec3(0.25f, 0.3f, 0.7f), CameraController.Scrolling);

        // Clearing the smoothed offset makes the next frame start from 0: a fifth of the way to
        // (1, 0.5) is (0.2, 0.1). The 0.1 on y never reaches Scrolling.
        offset!.currentOffset = Vec2.Zero;
        rig.Engine.WallpaperHost.Offset = new Vec2(1f, 0.5f);
        rig.Step();
        VecAssert.Near(new Vec2(0.2f, 0.1f), offset.currentOffset);
        VecAssert.Near(new Vec3(0.2f, 0.3f, 0.7f), CameraController.Scrolling);
    }

    [Fact]
    public void OffsetMomentum_moves_the_view_by_0_08_in_total_for_a_full_page_change()
    {
        OffsetMomentum? om = null;
        var rig = new CameraRig(r =>
        {
            r.DefaultRecorder();
            // Setting the previous offset to page 0 makes the first frame see a change of a full
            // page.
            om = r.Add<OffsetMomentum>("OffsetMomentum", m => m.previousOffset = new Vec2(0f, 0.5f));
        });
        using var _ = rig.Enter();
        rig.Engine.WallpaperHost.Offset = new Vec2(1f, 0.5f);
        // The momentum of 1 decays to 0.8, 0.64 and so on before each move by momentum · dt, so
        // the sum is 0.02 · (0.8 + 0.64 + …) = 0.02 · 4 = 0.08. After 400 frames the rest is
        // negligible.
        rig.Step(400);
        VecAssert.Near(new Vec3(0.58f, 0.5f, 0.5f), CameraController.Scrolling, 1e-5f);
        Assert.True(om!.offsetMomentum.Length() < 1e-6f, "the momentum has died out");
    }

    [Fact]
    public void OffsetMomentum_treats_the_first_page_at_start_as_a_move_from_the_centre()
    {
        OffsetMomentum? om = null;
        var rig = new CameraRig(r =>
        {
            r.DefaultRecorder();
            om = r.Add<OffsetMomentum>("OffsetMomentum");
        });
        using var _ = rig.Enter();
        rig.Engine.WallpaperHost.Offset = new Vec2(0f, 0.5f);
        rig.Step();
        // +(−0.5) from the change, then one decay of 0.2; the view moves by momentum · dt.
        VecAssert.Near(new Vec2(-0.4f, 0f), om!.offsetMomentum);
        VecAssert.Near(0.5f - 0.4f * 0.02f, CameraController.Scrolling.X);

        // An unchanged offset only decays the momentum.
        rig.Step();
        // −0.4 · 0.8 = −0.32, and x is 0.492 − 0.0064 = 0.4856.
        VecAssert.Near(new Vec2(-0.32f, 0f), om.offsetMomentum);
        VecAssert.Near(0.5f - 0.4f * 0.02f - 0.32f * 0.02f, CameraController.Scrolling.X);
    }
}
