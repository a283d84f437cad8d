/*
 * Feeds PreviewerInput hand-made mouse states and checks what comes of them: its own touch and
 * pointer, the engine's input, the tilt of the simulated device and the page of its home screen. A
 * test calls Frame once for each previewer frame, and the input compares the mouse with what it
 * kept from earlier frames, so the order of the calls decides the touch phase. Frame moves neither
 * the engine nor the device on; a test that reads engine input or the tilt first calls Step or
 * Update itself.
 */
using Raylib_cs;

namespace Tarn.Desktop.Tests;

/// <summary>The mouse on the phone: touch phases, screen coordinates, the wheel, the tilt drag and the page strip.</summary>
public sealed class PreviewerInputTests
{
    // A 540 x 960 window area for a 1080 x 1920 screen: half scale, viewport at (10, 20).
    private static readonly PreviewerLayout Layout = new(new Rectangle(10, 20, 540, 960), new Rectangle(10, 992, 540, 28), new Rectangle(600, 0, 380, 1000), true);

    private readonly Engine engine = new(randomSeed: 1);
    private readonly SimulatedDevice device;
    private readonly PreviewerInput input = new();

    public PreviewerInputTests() => device = new SimulatedDevice(engine, pageCount: 5);

    [Theory]
    [InlineData(10f, 20f, 0f, 1920f)]      // the viewport's top left is the screen's top left: y counts from the bottom
    [InlineData(550f, 980f, 1080f, 0f)]    // bottom right
    [InlineData(280f, 500f, 540f, 960f)]   // centre
    [InlineData(145f, 260f, 270f, 1440f)]  // a quarter in from the left, a quarter down
    public void Window_points_map_to_screen_pixels_from_the_bottom_left(float wx, float wy, float sx, float sy)
    {
        // For the last case, (145 - 10) / 540 and (260 - 20) / 960 are both 0.25, so x is 270 and
        // y is 1920 - 480 = 1440.
        var p = PreviewerLayout.WindowToScreen(new Vec2(wx, wy), Layout.Viewport, 1080, 1920);
        Assert.Equal(sx, p.X, 3);
        Assert.Equal(sy, p.Y, 3);
    }

    [Fact]
    public void A_press_move_hold_and_release_give_the_touch_phases_in_order_then_no_touch()
    {
        var at = new Vec2(280, 500);
        Frame(at, left: true);
        AssertTouch(TouchPhase.Began, new Vec2(540, 960));
        engine.Step(1f / 60f);
        Assert.True(engine.Input.GetMouseButton(0), "the pressed button did not reach the wallpaper");
        // Ten window pixels are twenty screen pixels at half scale, hence the move from 540 to 560
        // and the delta of 20.
        Frame(at + new Vec2(10, 0), left: true);
        AssertTouch(TouchPhase.Moved, new Vec2(560, 960));
        Assert.Equal(new Vec2(20, 0), input.Touch!.Value.deltaPosition);
        Frame(at + new Vec2(10, 0), left: true);
        AssertTouch(TouchPhase.Stationary, new Vec2(560, 960));
        Frame(at + new Vec2(10, 0), left: false);
        AssertTouch(TouchPhase.Ended, new Vec2(560, 960));
        // Ended lasts for one frame. The pointer still follows the mouse with no button down,
        // which the last assertion checks.
        Frame(at, left: false);
        Assert.Null(input.Touch);
        engine.Step(1f / 60f);
        Assert.False(engine.Input.GetMouseButton(0), "the button stayed held after the release");
        Assert.Equal(new Vec2(540, 960), input.Pointer);
    }

    [Fact]
    public void A_quick_second_press_counts_as_a_second_tap()
    {
        var at = new Vec2(280, 500);
        Frame(at, left: true);
        Frame(at, left: false);
        // The second press comes two frames, 1/30 s, after the first and at the same point.
        Frame(at, left: true);
        Assert.Equal(TouchPhase.Began, input.Touch!.Value.phase);
        Assert.Equal(2, input.Touch.Value.tapCount);
    }

    [Fact]
    public void A_press_the_panel_claims_or_off_the_viewport_makes_no_touch_and_a_drag_off_it_keeps_its_touch_on_the_screen()
    {
        Frame(new Vec2(280, 500), left: true, panel: true);
        Assert.Null(input.Touch);
        // The button must come up in between, or the next frame would continue the old press
        // instead of starting one.
        Frame(new Vec2(280, 500), left: false);
        Frame(new Vec2(700, 500), left: true);
        Assert.Null(input.Touch);
        Frame(new Vec2(700, 500), left: false);

        Frame(new Vec2(280, 500), left: true);
        // Unclamped, x would be (900 - 10) * 2 = 1780; the touch stops at the screen's edge, 1080.
        Frame(new Vec2(900, 500), left: true);
        AssertTouch(TouchPhase.Moved, new Vec2(1080, 960));
    }

    [Fact]
    public void The_wheel_over_the_viewport_reaches_the_engine_and_elsewhere_it_does_not()
    {
        Frame(new Vec2(280, 500), left: false, wheel: 2f);
        // Both frames come before one step, so the 5 must neither add to the 2 nor replace it.
        Frame(new Vec2(700, 500), left: false, wheel: 5f);
        engine.Step(1f / 30f);
        Assert.Equal(new Vec2(0, 2), engine.Input.MouseScrollDelta);
    }

    [Fact]
    public void A_right_drag_on_the_viewport_tilts_the_phone_and_it_springs_back_when_released()
    {
        Frame(new Vec2(280, 500), left: false, right: true);
        Frame(new Vec2(330, 500), left: false, right: true);
        device.Update(1f / 30f);
        float held = device.Tilt.Angles.X;
        Assert.True(held > 5f, $"a 50 px drag right tilted only {held} degrees");
        // The mouse rests with the button down, so a further update must leave the angle exactly
        // as it was.
        Frame(new Vec2(330, 500), left: false, right: true);
        device.Update(1f / 30f);
        Assert.Equal(held, device.Tilt.Angles.X);
        Frame(new Vec2(330, 500), left: false);
        for (int i = 0; i < 60; i++) device.Update(1f / 30f);
        Assert.Equal(0f, device.Tilt.Angles.X, 2);
    }

    [Fact]
    public void A_click_on_the_page_strip_goes_to_that_dot_and_a_drag_left_goes_to_the_next_page()
    {
        // A tenth of the strip's width is the middle of the first of five equal parts.
        Frame(new Vec2(10 + 540 * 0.1f, 1000), left: true);
        Frame(new Vec2(10 + 540 * 0.1f, 1000), left: false);
        Assert.Equal(0, device.HomeScreen.Page);

        Frame(new Vec2(300, 1000), left: true);
        // A whole strip width to the left ends at x = -240, outside the strip; the drag goes on
        // because it began there.
        Frame(new Vec2(300 - 540, 1000), left: true);
        Assert.True(device.HomeScreen.IsDragging);
        Frame(new Vec2(300 - 540, 1000), left: false);
        Assert.Equal(1, device.HomeScreen.Page);
        Assert.Null(input.Touch);
    }

    private void Frame(Vec2 mouse, bool left, bool right = false, float wheel = 0f, bool panel = false) =>
        input.Update(new MouseState(mouse, left, right, wheel), Layout, device, engine.Input, panel, 1f / 60f);

    private void AssertTouch(TouchPhase phase, Vec2 position)
    {
        Assert.True(input.Touch is not null, $"no touch where {phase} was expected");
        var t = input.Touch!.Value;
        Assert.Equal(phase, t.phase);
        Assert.Equal(0, t.fingerId);
        Assert.Equal(position.X, t.position.X, 3);
        Assert.Equal(position.Y, t.position.Y, 3);
    }
}
