/*
 * Presses keys on PreviewerControls directly and reads the effect from the controls, the simulated
 * device and the engine's screen size. Press answers whether the key was taken. Screenshots and
 * single steps are requests that the caller collects afterwards, through TakeScreenshotRequest and
 * TakeFrame, and collecting one uses it up.
 */
namespace Tarn.Desktop.Tests;

/// <summary>The previewer's keys, without a window: panels, pause and single steps, rotation, pages, screenshots.</summary>
public sealed class PreviewerControlsTests
{
    private readonly Engine engine = new(randomSeed: 1);
    private readonly SimulatedDevice device;
    private readonly PreviewerControls controls;

    public PreviewerControlsTests()
    {
        // A portrait size with unequal sides, so that a rotation shows as the two numbers swapped.
        engine.Screen.Width = 1080;
        engine.Screen.Height = 1920;
        device = new SimulatedDevice(engine, pageCount: 5);
        controls = new PreviewerControls(device);
    }

    [Fact]
    public void Keys_do_their_one_thing_each()
    {
        controls.Press(PreviewerKey.TogglePanels, false);
        Assert.False(controls.PanelsShown);
        controls.Press(PreviewerKey.TogglePanels, false);
        Assert.True(controls.PanelsShown);

        controls.Press(PreviewerKey.Rotate, false);
        Assert.Equal((1920, 1080), (engine.Screen.Width, engine.Screen.Height));
        Assert.Equal(ScreenOrientation.Landscape, device.Orientation);

        // Five pages start on the middle one, page 2: one step forward gives 3, and two back from
        // there give 1.
        controls.Press(PreviewerKey.NextPage, false);
        Assert.Equal(3, device.HomeScreen.Page);
        controls.Press(PreviewerKey.PreviousPage, false);
        controls.Press(PreviewerKey.PreviousPage, false);
        Assert.Equal(1, device.HomeScreen.Page);

        controls.Press(PreviewerKey.Screenshot, false);
        Assert.True(controls.TakeScreenshotRequest());
        Assert.False(controls.TakeScreenshotRequest(), "one F2 gave two screenshots");
    }

    [Fact]
    public void Keys_wait_while_a_text_field_has_the_keyboard()
    {
        // Tries each key in the enum, so a key added later is held to the same rule.
        foreach (var key in Enum.GetValues<PreviewerKey>()) Assert.False(controls.Press(key, textFieldHasKeyboard: true), $"{key} was taken while typing");
        Assert.True(controls.PanelsShown);
        Assert.False(controls.Paused);
        Assert.Equal((1080, 1920), (engine.Screen.Width, engine.Screen.Height));
        Assert.Equal(2, device.HomeScreen.Page);
        Assert.False(controls.TakeScreenshotRequest());
    }

    [Fact]
    public void Paused_runs_no_frames_but_one_per_step_key_and_the_step_key_does_nothing_while_running()
    {
        // Refused while running and not saved up: after the pause below, TakeFrame still answers
        // false.
        Assert.False(controls.Press(PreviewerKey.StepFrame, false));
        Assert.True(controls.TakeFrame());
        controls.Press(PreviewerKey.Pause, false);
        Assert.False(controls.TakeFrame());
        // Presses add up: two before any frame is taken allow exactly two frames.
        controls.Press(PreviewerKey.StepFrame, false);
        controls.Press(PreviewerKey.StepFrame, false);
        Assert.True(controls.TakeFrame());
        Assert.True(controls.TakeFrame());
        Assert.False(controls.TakeFrame());
        controls.Press(PreviewerKey.Pause, false);
        Assert.True(controls.TakeFrame());
    }
}
