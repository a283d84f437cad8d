using Raylib_cs;

namespace Tarn.Desktop.Tests;

/// <summary>
/// The window's queued input, frame by frame: what the platform queued since the last frame goes in, at most one change
/// of each button and each key once comes out per frame.
/// </summary>
public sealed class QueuedInputTests
{
    private readonly QueuedInput input = QueuedInput.ForTest();

    // One frame: raw button events ("L+" left pressed, "L-" released, "R+", "R-"), the sampled left and right state.
    private string Frame(string raw = "", bool left = false, bool right = false, bool onWindow = true, bool rawSource = true, params KeyboardKey[] keys)
    {
        var events = raw.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(e => new RawButton(e[0] == 'L' ? 1 : 3, e[1] == '+')).ToList();
        input.Advance(events, rawSource, onWindow, left, right, keys);
        return (input.LeftPressed ? "pressed" : input.LeftDown ? "down" : "up") + (input.RightDown ? " right" : "");
    }

    [Fact]
    public void A_click_inside_one_frame_comes_out_as_a_press_then_a_release_and_a_double_click_over_four_frames()
    {
        // The platform's sampled state never saw either: both began and ended between two samples.
        Assert.Equal("pressed", Frame("L+ L-"));
        Assert.Equal("up", Frame());
        Assert.Equal("up", Frame());

        Assert.Equal("pressed", Frame("L+ L- L+ L-"));
        Assert.Equal("up", Frame());
        Assert.Equal("pressed", Frame());
        Assert.Equal("up", Frame());
        Assert.Equal("up", Frame());
    }

    [Fact]
    public void A_held_button_follows_its_events_and_the_right_button_keeps_its_own_order()
    {
        Assert.Equal("pressed", Frame("L+", left: true));
        Assert.Equal("down", Frame(left: true));
        Assert.Equal("down right", Frame("R+ R-", left: true));
        Assert.Equal("up", Frame("L-"));
        Assert.Equal("up", Frame());
    }

    [Fact]
    public void A_press_off_the_window_is_not_taken_but_the_release_of_a_press_on_it_is_wherever_it_happens()
    {
        Assert.Equal("up", Frame("L+ L-", onWindow: false));
        Assert.Equal("up", Frame());
        Assert.Equal("pressed", Frame("L+", left: true));
        Assert.Equal("up", Frame("L-", onWindow: false));
    }

    [Fact]
    public void Raw_events_ahead_of_the_sampled_state_make_no_second_click_and_a_lasting_disagreement_takes_the_sampled_state()
    {
        // The press reached the raw connection before the platform's sample: one press, no release while it catches up.
        Assert.Equal("pressed", Frame("L+", left: false));
        Assert.Equal("down", Frame(left: true));
        Assert.Equal("down", Frame(left: true));
        // A release the raw source never had: the sampled state wins after two frames.
        Assert.Equal("down", Frame(left: false));
        Assert.Equal("up", Frame(left: false));
        // Without raw events the sampled state is all there is, and it counts at once.
        Assert.Equal("pressed", Frame(left: true, rawSource: false));
        Assert.Equal("up", Frame(left: false, rawSource: false));
    }

    [Fact]
    public void Keys_come_out_in_order_and_a_key_pressed_twice_in_a_frame_counts_twice()
    {
        Frame(keys: [KeyboardKey.R, KeyboardKey.Period, KeyboardKey.Period, KeyboardKey.F1]);
        Assert.Equal([KeyboardKey.R, KeyboardKey.Period], input.Keys);
        Frame();
        Assert.Equal([KeyboardKey.Period, KeyboardKey.F1], input.Keys);
        Assert.True(input.KeyPressed(KeyboardKey.F1));
        Frame();
        Assert.Empty(input.Keys);
    }
}
