/*
 * Runs a Ui that draws into a PaintList, with scripted input, and replays the list into a
 * RecordingPainter whose calls can be read back. Turn records one frame, reads Changed and replays
 * only when it is true, so the target keeps the last picture shown. One test steps through what
 * counts as a change, one fills the list directly with 2000 calls, and one compares a replay with
 * a Ui drawing straight to a recorder.
 */
namespace Tarn.Desktop.Tests;

/// <summary>The panel recorded instead of drawn: changed only when a widget would draw differently, and shown as drawn.</summary>
public sealed class PaintListTests
{
    private static readonly Vec2 Away = new(-100, -100);

    private readonly FakeInput input = new();
    private readonly RecordingPainter target = new();
    private readonly PaintList paint;
    private readonly Ui ui;

    public PaintListTests()
    {
        paint = new PaintList(target);
        ui = new Ui(new Theme(), input, paint);
    }

    // One turn of a small panel into the list; gives whether it changed since the last shown, and shows it when so.
    private bool Turn(string value, string longText = "short")
    {
        paint.Begin();
        ui.Begin(UiFixture.Area);
        if (ui.Section("Figures"))
        {
            ui.Label("Frames", value);
            ui.Button("Level the phone");
            ui.Label(longText);
        }
        ui.End();
        // Spends presses, wheel and keys but leaves MousePosition, so a hover set by a test lasts
        // through later turns until the mouse is moved.
        input.NextFrame();
        bool changed = paint.Changed;
        if (changed)
        {
            // Clearing first leaves the target with one picture; after an unchanged turn it still
            // holds the earlier one, which the button lookup by text relies on.
            target.Calls.Clear();
            paint.Show(target);
        }
        return changed;
    }

    [Fact]
    public void The_same_panel_again_is_no_change_and_a_value_a_hover_or_a_longer_text_is()
    {
        input.MousePosition = Away;
        Assert.True(Turn("1"), "the first picture is always new");
        Assert.False(Turn("1"), "the same widgets with the same values and no input changed the picture");
        Assert.False(Turn("1"));

        Assert.True(Turn("2"), "a new value did not change the picture");
        Assert.False(Turn("2"));

        // The mouse over the button: its hover colour.
        var button = target.FindText("Level the phone") ?? throw new InvalidOperationException("The button was not drawn.");
        input.MousePosition = new Vec2(button.Rect.X + 2, button.Rect.Y + 2);
        Assert.True(Turn("2"), "the hover did not change the picture");
        Assert.False(Turn("2"));
        input.MousePosition = Away;
        Assert.True(Turn("2"), "the hover leaving did not change the picture");

        // What a widget cuts off its text is no part of the picture; its start is.
        string longer = new('x', 300);
        // At 8 pixels a character the 300 letters measure 2400 pixels against a panel 300 wide, so
        // the last letter is cut off while the first is drawn.
        Assert.True(Turn("2", longer));
        Assert.False(Turn("2", longer[..^1] + "y"), "a letter the label cuts off changed the picture");
        Assert.True(Turn("2", "y" + longer[1..]));
    }

    [Fact]
    public void More_calls_and_text_than_the_buffers_first_hold_are_kept_and_compared_whole()
    {
        // The argument is the row whose text differs, and -1 matches none. Each pass makes 1000
        // rectangles and 1000 texts.
        void Record(int changed)
        {
            paint.Begin();
            for (int i = 0; i < 1000; i++)
            {
                paint.Rect(new Raylib_cs.Rectangle(i, 0, 4, 4), new Color32(1, 2, 3, 255));
                paint.Text(i == changed ? "row changed" : "row " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vec2(0, i), 13f, default);
            }
        }
        Record(-1);
        paint.Show(target);
        Assert.Equal(2000, target.Calls.Count);
        Assert.Equal("row 999", target.Calls[^1].Text);
        Record(-1);
        Assert.False(paint.Changed, "the same thousand rows again changed the picture");
        Record(999);
        Assert.True(paint.Changed, "the last row's text changed, but not the picture");
    }

    [Fact]
    public void What_is_shown_is_every_call_as_the_widgets_made_it()
    {
        var direct = new RecordingPainter();
        var directUi = new Ui(new Theme(), input, direct);
        input.MousePosition = Away;
        directUi.Begin(UiFixture.Area);
        // The result is ignored here, while Turn adds the widgets only when it is true, so equal
        // calls also need the section to be open in Turn.
        directUi.Section("Figures");
        directUi.Label("Frames", "12");
        directUi.Button("Level the phone");
        directUi.Label("short");
        directUi.End();

        Assert.True(Turn("12"));
        Assert.Equal(direct.Calls, target.Calls);
        Assert.True(paint.ShownContains("Level the"));
        Assert.False(paint.ShownContains("Paused"));
    }
}
