/*
 * Exercises the home screen's page offset, first through a whole simulated device and then on a
 * bare HomeScreen. The offset is page divided by (page count minus 1), so it runs from 0 to 1.
 * SwipeTo, Next, Previous and the drag calls only set the target, and Update moves the offset
 * towards it.
 */
namespace Tarn.Desktop.Tests;

public sealed class HomeScreenTests
{
    [Theory]
    [InlineData(60)]
    [InlineData(10)]
    public void Offset_glides_monotonically_to_the_new_page_within_half_a_second(int fps)
    {
        // With five pages the start at 0.5 is page 2 (2/4), and page 3 lies at 3/4 = 0.75.
        var engine = new Engine();
        var device = new SimulatedDevice(engine, pageCount: 5);
        Assert.Equal(0.5f, engine.WallpaperHost.Offset.X);
        device.HomeScreen.SwipeTo(3);
        float dt = 1f / fps, previous = 0.5f;
        // The 1e-4 keeps rounding from dropping the last frame: 30 frames at 60 fps, 5 at 10 fps.
        for (int frame = 1; frame * dt <= 0.5f + 1e-4f; frame++)
        {
            device.Update(dt);
            float x = engine.WallpaperHost.Offset.X;
            Assert.True(x >= previous && x <= 0.75f, $"frame {frame} at {fps} fps: offset {x} after {previous} leaves the way from 0.5 to 0.75");
            if (frame == 1 && fps == 60) Assert.True(x < 0.625f, $"the first frame jumps more than halfway ({x})");
            previous = x;
        }
        Assert.True(MathF.Abs(previous - 0.75f) < 1e-3f, $"after 0.5 s at {fps} fps the offset is {previous}, not at 0.75");
        Assert.Equal(0.5f, engine.WallpaperHost.Offset.Y);
    }

    [Fact]
    public void The_glide_is_the_same_at_any_frame_rate()
    {
        var fast = new HomeScreen(3, 0);
        var slow = new HomeScreen(3, 0);
        fast.SwipeTo(2);
        slow.SwipeTo(2);
        // Twelve frames of 1/60 s cover the same 0.2 s as the two 0.1 s steps below.
        for (int i = 0; i < 12; i++) fast.Update(1f / 60f);
        slow.Update(0.1f);
        slow.Update(0.1f);
        Assert.Equal(fast.Offset, slow.Offset, 4);
        for (int i = 0; i < 60; i++) fast.Update(1f / 60f);
        // Compared without tolerance, so the glide has to land on its target, not merely approach
        // it.
        Assert.Equal(1f, fast.Offset);
        // Arrived: it rests there and does not overshoot.
        fast.Update(1f / 60f);
        Assert.Equal(1f, fast.Offset);
    }

    [Fact]
    public void Pages_clamp_and_one_page_gives_the_middle()
    {
        // A single page would make the divisor 0, hence the fixed middle.
        var home = new HomeScreen(1);
        Assert.Equal(0.5f, home.TargetOffset);
        home.Next();
        home.Update(1f);
        Assert.Equal(0, home.Page);
        Assert.Equal(0.5f, home.Offset);

        home.PageCount = 4;
        home.SwipeTo(99);
        Assert.Equal(3, home.Page);
        home.Previous();
        home.Previous();
        Assert.Equal(1, home.Page);
        home.PageCount = 1;
        Assert.Equal(0, home.Page);
        home.PageCount = 0;
        Assert.Equal(1, home.PageCount);
    }

    [Fact]
    public void A_drag_on_the_page_strip_follows_the_finger_and_settles_on_the_nearest_page()
    {
        var home = new HomeScreen(5, 0);
        home.BeginDrag();
        home.DragTo(2.6f);
        Assert.True(home.IsDragging);
        Assert.Equal(2.6f / 4f, home.TargetOffset, 5);
        home.DragTo(-3f);
        Assert.Equal(0f, home.TargetOffset);
        home.DragTo(float.NaN);
        Assert.Equal(0f, home.TargetOffset);
        // Released at 1.4, the strip settles on page 1, which is 1/4 = 0.25.
        home.DragTo(1.4f);
        home.EndDrag();
        Assert.False(home.IsDragging);
        Assert.Equal(1, home.Page);
        for (int i = 0; i < 60; i++) home.Update(1f / 60f);
        Assert.Equal(0.25f, home.Offset);
    }
}
