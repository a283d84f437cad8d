/*
 * Drives the immediate-mode Ui through a fake mouse and keyboard and checks what it painted and
 * what it wrote back through ref arguments. Each test declares a local function that lays out its
 * widgets and runs it once per frame, over locals that live across frames. Input has to be set
 * before a frame, because the fixture spends presses, keys, characters and wheel when the frame
 * ends. The recorded calls are cleared at the start of a frame, so assertions on them see just the
 * latest one. Mouse positions are computed from the theme's sizes, so they follow the layout
 * rather than fixed pixels.
 */
namespace Tarn.Desktop.Tests;

public sealed class WidgetTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so focus, drags, scroll and
    /// open lists do not carry over from one test to another.
    /// </summary>
    private readonly UiFixture f = new();

    [Fact]
    public void A_slider_drag_sets_the_value_within_its_range()
    {
        float speed = 5f;
        int count = 1;
        bool changed = false, active = false;
        // The result is assigned, not accumulated, so it tells about the last frame alone.
        // LastItemActive is read before the second slider is laid out, as it would describe that
        // one afterwards.
        void Widgets(Ui ui)
        {
            changed = ui.Slider("Speed", ref speed, 0f, 10f);
            active = ui.LastItemActive;
            ui.Slider("Count", ref count, 1, 5);
        }

        // A quarter of the way along a range of 0 to 10 is 2.5.
        f.Input.MousePosition = UiFixture.Control(0, 0.25f);
        f.Input.IsMouseDown = f.Input.IsMousePressed = true;
        f.Frame(Widgets);
        Assert.True(changed);
        Assert.Equal(2.5f, speed, 1);
        // The new value is already painted in the frame that changed it, with two decimals and a
        // point whatever the machine's culture.
        Assert.NotNull(f.Painter.FindText(speed.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)));

        // Held still: active, no change; dragged past either end: clamped.
        f.Frame(Widgets);
        Assert.True(active && !changed, "a held slider is active and unchanged while the mouse stands still");
        // Both far positions also leave the row vertically: a drag that has begun follows the
        // mouse's x alone, and the result is clamped to 10 and then to 0.
        f.Input.MousePosition = new Vec2(5000, 0);
        f.Frame(Widgets);
        Assert.Equal(10f, speed);
        f.Input.MousePosition = new Vec2(-5000, 3000);
        f.Frame(Widgets);
        Assert.Equal(0f, speed);

        // Released: the mouse no longer moves it.
        f.Input.IsMouseDown = false;
        // The release needs a frame of its own before the mouse moves; moving in the same frame
        // would not show that a finished drag lets go.
        f.Frame(Widgets);
        f.Input.MousePosition = UiFixture.Control(0, 0.9f);
        f.Frame(Widgets);
        Assert.Equal(0f, speed);
        Assert.False(active);

        // Row 1 is the integer slider: halfway from 1 to 5 is 1 + 0.5 * 4 = 3, painted without
        // decimals.
        f.Input.MousePosition = UiFixture.Control(1, 0.5f);
        f.Input.IsMouseDown = f.Input.IsMousePressed = true;
        f.Frame(Widgets);
        Assert.Equal(3, count);
        Assert.NotNull(f.Painter.FindText("3"));
    }

    [Fact]
    public void A_slider_whose_label_changes_while_dragged_keeps_the_drag_as_it_keeps_its_id()
    {
        // As the panel's setting rows: the label tells the scene's own value ("(own)" here, short enough to be drawn
        // whole) until the first change; the setting's key is the id.
        float speed = 50f;
        bool sceneOwn = true;
        void Widgets(Ui ui)
        {
            // The part from ## on is the id and is not painted. The first change turns sceneOwn
            // off, so from the second frame the visible label differs while the id stays the same.
            if (ui.Slider(sceneOwn ? "Speed (own)##Lake.Speed" : "Speed##Lake.Speed", ref speed, 0f, 100f)) sceneOwn = false;
        }

        f.Input.MousePosition = UiFixture.Control(0, 0.25f);
        f.Input.IsMouseDown = f.Input.IsMousePressed = true;
        // The value goes from 50 to 25 here, which counts as the first change; this frame had
        // already been given the long label, so that is the one painted.
        f.Frame(Widgets);
        Assert.NotNull(f.Painter.FindText("Speed (own)"));
        Assert.False(sceneOwn);
        // The shares 0.5, 0.75 and 1 are exact in binary, so the loop does reach 1. The press flag
        // was spent in the first frame, so the value can follow only if the drag is still held by
        // its id.
        for (float share = 0.5f; share <= 1f; share += 0.25f)
        {
            f.Input.MousePosition = UiFixture.Control(0, share);
            f.Frame(Widgets);
            Assert.Equal(share * 100f, speed, 1);
        }
        Assert.NotNull(f.Painter.FindText("Speed"));
        Assert.True(f.Ui.WantsMouse, "the drag ended when the label changed");
    }

    [Fact]
    public void A_toggle_click_flips_it_and_a_click_outside_the_panel_does_not()
    {
        bool on = false, changed = false;
        // Accumulated with |=, as a click runs two frames and the change is reported in just one
        // of them; it has to be reset before each new check.
        void Widgets(Ui ui) => changed |= ui.Toggle("Snow", ref on);
        f.Click(UiFixture.Control(), Widgets);
        Assert.True(on && changed);
        changed = false;
        f.Click(UiFixture.Control(), Widgets);
        Assert.False(on);
        changed = false;
        // At x = 315, five pixels past the panel's right edge at 310, but level with the toggle's
        // row.
        f.Click(new Vec2(UiFixture.Area.X + UiFixture.Area.Width + 5, UiFixture.Control().Y), Widgets);
        Assert.False(on || changed, "a click beside the panel flipped the toggle");
    }

    [Fact]
    public void A_text_field_takes_typed_characters_and_backspace_up_to_its_length_and_commits_on_enter()
    {
        string name = "x";
        bool changed = false;
        void Widgets(Ui ui) => changed |= ui.TextField("Name", ref name, maxLength: 5);

        f.Click(UiFixture.Control(), Widgets);
        Assert.True(f.Ui.WantsKeyboard);
        // All eight characters arrive in one frame; with "x" already there and a limit of 5, four
        // fit and the rest are dropped. The painted text is the edit in progress, while name keeps
        // its old value until a commit.
        f.Input.Type("abcdefgh");
        f.Frame(Widgets);
        Assert.NotNull(f.Painter.FindText("xabcd"));
        Assert.Equal("x", name);
        // Backspace leaves "xabc", Left puts the caret before the c, and Z goes in there: "xabZc".
        // Each step has its own frame, since the fake keys are a set without any order.
        f.Input.Press(UiKey.Backspace);
        f.Frame(Widgets);
        f.Input.Press(UiKey.Left);
        f.Frame(Widgets);
        f.Input.Type("Z");
        f.Frame(Widgets);
        Assert.NotNull(f.Painter.FindText("xabZc"));
        Assert.False(changed, "the value changed before the edit was committed");
        f.Input.Press(UiKey.Enter);
        f.Frame(Widgets);
        Assert.True(changed);
        Assert.Equal("xabZc", name);
        Assert.False(f.Ui.WantsKeyboard);

        // Typing without focus does nothing; Escape gives the edit up.
        changed = false;
        // The q is spent at the end of this frame, so it cannot reach the field when the click
        // below gives it focus.
        f.Input.Type("q");
        f.Frame(Widgets);
        f.Click(UiFixture.Control(), Widgets);
        // The edit now reads "xabZ"; Escape has to drop it so that name keeps its c.
        f.Input.Press(UiKey.Backspace);
        f.Frame(Widgets);
        f.Input.Press(UiKey.Escape);
        f.Frame(Widgets);
        Assert.Equal("xabZc", name);
        Assert.False(changed);
    }

    [Fact]
    public void A_click_elsewhere_commits_the_edit_and_a_live_field_changes_with_every_key()
    {
        string first = "", second = "";
        int liveChanges = 0;
        // The first field holds its edit until it is committed; the second writes to its variable
        // as it is typed into.
        void Widgets(Ui ui)
        {
            ui.TextField("First", ref first);
            if (ui.TextField("Second", ref second, live: true)) liveChanges++;
        }

        f.Click(UiFixture.Control(1), Widgets);
        f.Input.Type("hi");
        f.Frame(Widgets);
        Assert.Equal("hi", second);
        // Both characters came in one frame, so the live field reports one change, not two.
        Assert.Equal(1, liveChanges);
        f.Click(UiFixture.Control(0), Widgets);
        f.Input.Type("ok");
        f.Frame(Widgets);
        // Still empty: the typed "ok" is only in the edit until the focus goes elsewhere.
        Assert.Equal("", first);
        // The point (15, 320) lies inside the panel but on neither field, so losing the focus is
        // enough to commit.
        f.Click(new Vec2(UiFixture.Area.X + 5, UiFixture.Area.Y + 300), Widgets);
        Assert.Equal("ok", first);
        Assert.Equal("hi", second);
    }

    /// <summary>
    /// Six digits, with or without #, give an opaque colour and eight set the alpha as well. A
    /// character that is not hex or another length is refused, and those rows expect the starting
    /// colour 1, 2, 3, 255.
    /// </summary>
    [Theory]
    [InlineData("#11aa33", true, 0x11, 0xAA, 0x33, 255)]
    [InlineData("2040f0", true, 0x20, 0x40, 0xF0, 255)]
    [InlineData("#11223380", true, 0x11, 0x22, 0x33, 0x80)]
    [InlineData("zz1234", false, 1, 2, 3, 255)]
    [InlineData("#1234", false, 1, 2, 3, 255)]
    [InlineData("red", false, 1, 2, 3, 255)]
    [InlineData("", false, 1, 2, 3, 255)]
    public void The_hex_field_takes_hex_colours_and_refuses_junk_without_changing_the_colour(string typed, bool accepted, int r, int g, int b, int a)
    {
        var colour = new Color32(1, 2, 3, 255);
        bool changed = false;
        void Widgets(Ui ui) => changed |= ui.ColorField("Clouds", ref colour, []);

        // The hex field sits right of the preview square.
        f.Click(UiFixture.Control(0, 0.6f), Widgets);
        Assert.True(f.Ui.WantsKeyboard, "the hex field took no focus");
        // One backspace per frame, as a key pressed twice in a frame counts once in the fake's
        // set. Nine covers the longest form, #RRGGBBAA; the field starts with the seven characters
        // of #010203, and the surplus presses find it empty.
        for (int i = 0; i < 9; i++)
        {
            f.Input.Press(UiKey.Backspace);
            f.Frame(Widgets);
        }
        f.Input.Type(typed);
        f.Frame(Widgets);
        f.Input.Press(UiKey.Enter);
        f.Frame(Widgets);
        Assert.Equal(accepted, changed);
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), colour);
        // One more frame without input shows what stays after the commit: the colour in capitals,
        // with alpha only when it is not 255, or the old colour inside an error border.
        f.Frame(Widgets);
        Assert.NotNull(f.Painter.FindText(accepted ? (a == 255 ? $"#{r:X2}{g:X2}{b:X2}" : $"#{r:X2}{g:X2}{b:X2}{a:X2}") : "#010203"));
        Assert.Equal(!accepted, f.Painter.Calls.Exists(c => c.Kind == "border" && c.Color == new Theme().Error));
    }

    [Fact]
    public void A_swatch_click_picks_its_colour()
    {
        var colour = new Color32(0, 0, 0, 255);
        Color32[] swatches = [new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255)];
        bool changed = false;
        void Widgets(Ui ui) => changed |= ui.ColorField("Sky", ref colour, swatches);
        var theme = new Theme();
        // Starts at the control's left edge in the middle of the row, goes down past the row and
        // the spacing to the middle of the swatches, and 1.5 swatches across to the middle of the
        // second one.
        var at = UiFixture.Control(0, 0f) + new Vec2(theme.SwatchSize * 1.5f, theme.RowHeight / 2 + theme.Spacing + theme.SwatchSize / 2);
        f.Click(at, Widgets);
        Assert.True(changed);
        Assert.Equal(swatches[1], colour);
    }

    [Fact]
    public void A_choice_picks_from_a_row_or_a_drop_down_that_hides_the_widgets_under_it()
    {
        string[] options = ["3D.Simple", "3D.RotateAroundPoint", "2D"];
        int row = 0, drop = 0;
        bool toggle = false;
        void Widgets(Ui ui)
        {
            ui.Choice("Row", ref row, options);
            ui.Choice("Drop", ref drop, options, dropDown: true);
            ui.Toggle("Under", ref toggle);
        }

        // 0.9 of the width falls in the last of the three options laid side by side.
        f.Click(UiFixture.Control(0, 0.9f), Widgets);
        Assert.Equal(2, row);

        f.Frame(Widgets);
        // Counted by prefix, so an option cut to fit still counts. The row above already shows
        // this option, so an open list has to raise the count rather than merely contain the text.
        int before = f.Painter.Calls.Count(c => c.Text.StartsWith("3D.Rot", StringComparison.Ordinal));
        f.Click(UiFixture.Control(1), Widgets);
        Assert.True(f.Painter.Calls.Count(c => c.Text.StartsWith("3D.Rot", StringComparison.Ordinal)) > before, "the open drop-down does not show its options");
        // The toggle's row lies under the open list's first entry; the click picks the entry, not the toggle.
        f.Click(UiFixture.Control(2), Widgets);
        // The choice was 0 before, so this alone would not show that the entry took the click; the
        // untouched toggle, and the list opening again on the next click, do.
        Assert.Equal(0, drop);
        Assert.False(toggle, "the click went through the drop-down to the toggle");
        f.Click(UiFixture.Control(1), Widgets);
        // Entries are one row high and start right under the control, so three rows below its
        // middle is the third entry, index 2.
        f.Click(UiFixture.Control(1) + new Vec2(0, 3 * new Theme().RowHeight), Widgets);
        Assert.Equal(2, drop);
        Assert.False(toggle);
        f.Click(UiFixture.Control(2), Widgets);
        Assert.True(toggle, "the toggle is reachable again after the drop-down closed");
    }

    [Fact]
    public void A_text_too_wide_ends_in_an_ellipsis_and_shows_whole_in_a_tooltip_under_the_mouse()
    {
        // 26 characters at 8 pixels make 208 pixels, more than the label column holds; the cut
        // form takes 112.
        const string longLabel = "Drift bounces at the edges";
        bool on = false;
        void Widgets(Ui ui)
        {
            ui.Toggle(longLabel, ref on);
            ui.Label("Short", "fits");
        }

        f.Input.MousePosition = UiFixture.Control(1);
        f.Frame(Widgets);
        Assert.NotNull(f.Painter.FindText("Drift bounces\u2026"));
        Assert.NotNull(f.Painter.FindText("Short"));
        Assert.Null(f.Painter.FindText(longLabel));

        // Over the cut label: the whole text, drawn last, on a box inside the panel.
        f.Input.MousePosition = new Vec2(UiFixture.Area.X + 40, UiFixture.Control(0).Y);
        f.Frame(Widgets);
        var whole = f.Painter.FindText(longLabel);
        Assert.NotNull(whole);
        // Borders and clip calls are passed over, so this finds the last fill or text of the
        // frame. The box's fill is expected two calls before the text; painting the tooltip in
        // another order breaks that index.
        var drawn = f.Painter.Calls.FindLastIndex(c => c.Kind is "text" or "rect");
        Assert.Equal(longLabel, f.Painter.Calls[drawn].Text);
        var box = f.Painter.Calls[drawn - 2];
        Assert.True(box.Kind == "rect" && box.Rect.X >= UiFixture.Area.X && box.Rect.X + box.Rect.Width <= UiFixture.Area.X + UiFixture.Area.Width,
            $"the tooltip's box {box.Rect} leaves the panel");
        Assert.False(on);
    }

    [Fact]
    public void Two_options_too_long_for_one_row_are_stacked_with_their_words_whole_and_each_takes_its_clicks()
    {
        // The options are 33 and 24 characters, 264 and 192 pixels, so side by side they would
        // need more than the 300 of the whole panel; stacked, each wraps onto two lines.
        string[] picture = ["Layers in depth (the scene's own)", "One flat picture, panned"];
        string[] onOff = ["On", "Off"];
        int chosen = 0, plain = 0;
        bool under = false;
        void Widgets(Ui ui)
        {
            ui.Choice("Picture", ref chosen, picture);
            ui.Choice("Plain", ref plain, onOff);
            ui.Toggle("Under", ref under);
        }

        f.Frame(Widgets);
        var texts = f.Painter.Calls.Where(c => c.Kind == "text").Select(c => c.Text).ToList();
        Assert.DoesNotContain(texts, t => t.Contains('\u2026', StringComparison.Ordinal));
        // Each option's lines are whole words and put together give the option back.
        var controlX = UiFixture.Control(0, 0f).X;
        // Starting at the control's left edge leaves out the row labels. The lines come in
        // painting order, so the first two belong to option 0 and the next two to option 1.
        var lines = f.Painter.Calls.Where(c => c.Kind == "text" && c.Rect.X >= controlX && c.Text is not ("On" or "Off")).Select(c => c.Text).ToList();
        Assert.Equal(picture, new[] { string.Join(' ', lines.Take(2)), string.Join(' ', lines.Skip(2).Take(2)) });
        Assert.Equal(4, lines.Count);
        // Short options stay side by side on one row, below the stacked ones.
        var on = f.Painter.FindText("On")!.Value;
        var off = f.Painter.FindText("Off")!.Value;
        Assert.Equal(on.Rect.Y, off.Rect.Y);
        var theme = new Theme();
        // An option of two lines is a row plus one text line high, and one pixel separates the two
        // options.
        float stacked = 2 * (theme.RowHeight + theme.LineHeight) + 1;
        Assert.True(on.Rect.Y > UiFixture.Area.Y + theme.Padding + stacked, "the row after the stacked options overlaps them");

        // Past the first option and its pixel of gap, then half a row into the second.
        float secondOption = UiFixture.Area.Y + theme.Padding + theme.RowHeight + theme.LineHeight + 1 + theme.RowHeight / 2;
        f.Click(UiFixture.Control(0) with { Y = secondOption }, Widgets);
        Assert.Equal((1, 0, false), (chosen, plain, under));
    }

    [Fact]
    public void Every_swatch_has_an_outline_so_the_dark_one_shows_on_the_dark_panel()
    {
        var colour = new Color32(255, 255, 255, 255);
        // The third swatch differs from the chosen white in its alpha alone.
        Color32[] swatches = [new(255, 255, 255, 255), new(20, 20, 24, 255), new(255, 255, 255, 0)];
        f.Frame(ui => ui.ColorField("Clouds", ref colour, swatches));
        var theme = new Theme();
        // A swatch is filled one pixel in from each side of its cell, and that width is how its
        // calls are told from other fills.
        var cells = f.Painter.Calls.Where(c => c.Kind == "rect" && c.Rect.Width == theme.SwatchSize - 2).Select(c => c.Rect).ToList();
        Assert.Equal(3, cells.Count);
        foreach (var cell in cells)
            Assert.Contains(f.Painter.Calls, c => c.Kind == "border" && c.Rect.Equals(cell) && (c.Color == theme.ControlHover || c.Color == theme.Text));
        // The chosen one stands out from the others.
        Assert.Contains(f.Painter.Calls, c => c.Kind == "border" && c.Rect.Equals(cells[0]) && c.Color == theme.Text);
        Assert.Contains(f.Painter.Calls, c => c.Kind == "border" && c.Rect.Equals(cells[1]) && c.Color == theme.ControlHover);
    }

    [Fact]
    public void The_panel_scrolls_with_the_wheel_and_clips_what_lies_outside()
    {
        string[] labels = Enumerable.Range(0, 40).Select(i => $"line {i}").ToArray();
        bool bottom = false;
        void Widgets(Ui ui)
        {
            foreach (var l in labels) ui.Label(l);
            ui.Toggle("Bottom", ref bottom);
        }

        f.Frame(Widgets);
        Assert.Contains(f.Painter.Calls, c => c.Kind == "clip" && c.Rect.Equals(UiFixture.Area));
        var top = f.Painter.FindText("line 5")!.Value.Rect.Y;
        // The painter records calls whether or not they are clipped, so finding nothing means the
        // widget skipped painting the row.
        Assert.Null(f.Painter.FindText("line 39"));

        // A wheel notch beside the panel does nothing; over it, it scrolls by one step.
        f.Input.MousePosition = new Vec2(1000, 100);
        f.Input.WheelMove = -1f;
        f.Frame(Widgets);
        Assert.Equal(0f, f.Ui.ScrollOffset);
        f.Input.MousePosition = UiFixture.Control();
        f.Input.WheelMove = -1f;
        f.Frame(Widgets);
        // The wheel was spent by the frame before, so this one adds no step and paints at the
        // offset already reached.
        f.Frame(Widgets);
        Assert.Equal(top - new Theme().ScrollStep, f.Painter.FindText("line 5")!.Value.Rect.Y);
        Assert.Null(f.Painter.FindText("line 0"));

        // Scrolled to the end, then no further: the toggle shows at the bottom and answers there.
        f.Input.WheelMove = -100f;
        f.Frame(Widgets);
        // The end is taken from the Ui itself, so a second large scroll has to leave it exactly as
        // it was.
        float end = f.Ui.ScrollOffset;
        f.Input.WheelMove = -100f;
        f.Frame(Widgets);
        Assert.Equal(end, f.Ui.ScrollOffset);
        f.Frame(Widgets);
        Assert.Null(f.Painter.FindText("line 0"));
        Assert.NotNull(f.Painter.FindText("line 39"));
        var toggleRow = f.Painter.FindText("Bottom")!.Value.Rect;
        // The last row is whole and near the panel's bottom: the scroll stopped at the end, not short of it.
        float panelBottom = UiFixture.Area.Y + UiFixture.Area.Height;
        Assert.True(toggleRow.Y + toggleRow.Height <= panelBottom && toggleRow.Y + toggleRow.Height > panelBottom - new Theme().RowHeight,
            $"the last row ends at {toggleRow.Y + toggleRow.Height}, the panel at {panelBottom}");
        // The scrolled row is no longer where Control(row) would put it, so its height comes from
        // the painted text.
        f.Click(UiFixture.Control() with { Y = toggleRow.Y + 4 }, Widgets);
        Assert.True(bottom);
    }

    [Fact]
    public void A_section_collapses_when_its_header_is_clicked()
    {
        bool open = true;
        void Widgets(Ui ui)
        {
            // The Ui remembers whether the section is open, as the local is overwritten in every
            // frame; the caller must leave out the body when this returns false.
            open = ui.Section("Device");
            if (open) ui.Label("inside");
        }
        f.Frame(Widgets);
        Assert.NotNull(f.Painter.FindText("inside"));
        f.Click(UiFixture.Control(), Widgets);
        Assert.False(open);
        Assert.Null(f.Painter.FindText("inside"));
        f.Click(UiFixture.Control(), Widgets);
        Assert.True(open);
    }

    [Fact]
    public void The_log_list_filters_its_lines_and_scrolls_by_the_wheel()
    {
        // Every third line, 0 to 27, is one of ten "in" lines; the other twenty are "out" lines.
        var lines = Enumerable.Range(0, 30).Select(i => i % 3 == 0 ? $"in {i} onSettingChange" : $"out {i} listSettings").ToList();
        string filter = "";
        void Widgets(Ui ui) => ui.LogList("Filter", lines, ref filter, visibleRows: 4);

        f.Frame(Widgets);
        Assert.Equal(4, f.Painter.Calls.Count(c => c.Kind == "text" && (c.Text.StartsWith("in ", StringComparison.Ordinal) || c.Text.StartsWith("out ", StringComparison.Ordinal))));
        Assert.NotNull(f.Painter.FindText("in 0 onSettingChange"));

        f.Click(UiFixture.Control(), Widgets);
        // Matches onSettingChange whatever the case, but not listSettings, where "setting" is
        // followed by an s. The filter takes effect without Enter.
        f.Input.Type("SETTINGCH");
        f.Frame(Widgets);
        Assert.Equal("SETTINGCH", filter);
        f.Frame(Widgets);
        // The log lines are the texts with a space in them; the field's label and the filter have
        // none.
        var shown = f.Painter.Calls.Where(c => c.Kind == "text" && c.Text.Contains(' ') && c.Text != "SETTINGCH").Select(c => c.Text).ToList();
        Assert.Equal(["in 0 onSettingChange", "in 3 onSettingChange", "in 6 onSettingChange", "in 9 onSettingChange"], shown);

        // The wheel over the list scrolls the list, not the panel, and stops at the last line.
        f.Input.MousePosition = UiFixture.Control(1);
        // Ten lines match and four fit, so the scroll stops with 18, 21, 24 and 27 in view,
        // however far the wheel turns.
        f.Input.WheelMove = -10f;
        f.Frame(Widgets);
        f.Frame(Widgets);
        Assert.Equal(0f, f.Ui.ScrollOffset);
        Assert.NotNull(f.Painter.FindText("in 27 onSettingChange"));
        Assert.Null(f.Painter.FindText("in 15 onSettingChange"));
        Assert.NotNull(f.Painter.FindText("in 18 onSettingChange"));
    }

    [Fact]
    public void A_log_line_too_long_for_the_list_goes_on_over_the_next_rows_and_the_scroll_reaches_its_end()
    {
        // The fake font is 8 px a character: the key and value at the end of a wire text would be cut off on one row.
        string wire = "to scene: tarn.settings;onSettingChange;PARAMETERS;key&Meadow.Background&value&03";
        // The wire text is 81 characters, 648 pixels, so it needs at least three rows of a 300
        // pixel panel. It stands in the list twice, so the short lines mark which copy is being
        // read.
        var lines = new List<string> { "newest", wire, "older", wire };
        string filter = "";
        void Widgets(Ui ui) => ui.LogList("Filter", lines, ref filter, visibleRows: 4);

        f.Frame(Widgets);
        var texts = f.Painter.Calls.Where(c => c.Kind == "text").Select(c => c.Text).ToList();
        // Joined without a separator the pieces must equal the line, so wrapping may neither drop
        // nor add a character.
        Assert.Equal(wire, string.Concat(texts.SkipWhile(t => t != "newest").Skip(1).TakeWhile(t => t != "older")));

        // Scrolled to the end, the oldest line shows whole.
        f.Input.MousePosition = UiFixture.Control(1);
        f.Input.WheelMove = -10f;
        f.Frame(Widgets);
        f.Frame(Widgets);
        texts = f.Painter.Calls.Where(c => c.Kind == "text").Select(c => c.Text).ToList();
        // The last text painted in the frame is the end of the last line, so the scroll counts
        // wrapped rows, not lines.
        Assert.EndsWith("value&03", texts[^1]);
        Assert.Equal(wire, string.Concat(texts.SkipWhile(t => t != "older").Skip(1)));
    }

    /// <summary>
    /// An opaque colour is written as seven characters, any other as nine with its alpha, such as
    /// 7F for 127.
    /// </summary>
    [Theory]
    [InlineData(0x12, 0xAB, 0xEF, 255, "#12ABEF")]
    [InlineData(0, 0, 0, 0x7F, "#0000007F")]
    public void Hex_colours_format_and_read_back(int r, int g, int b, int a, string text)
    {
        var c = new Color32((byte)r, (byte)g, (byte)b, (byte)a);
        // Nine characters hold the longest form; Format returns how many it wrote, and only that
        // part is compared.
        Span<char> buffer = stackalloc char[9];
        Assert.Equal(text, buffer[..HexColor.Format(c, buffer)].ToString());
        Assert.True(HexColor.TryParse(text.ToLowerInvariant(), out var back));
        Assert.Equal(c, back);
    }
}
