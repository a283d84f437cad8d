using System.Globalization;
using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// The immediate-mode widget set of the side panels. Make one, then every frame call <see cref="Begin"/> with the
/// panel's rectangle, one method per widget from top to bottom, and <see cref="End"/>. Each widget returns whether
/// the user changed its value this frame and takes the value by reference.
/// NOTE: a widget is known within its section by its label, or by the id after "##" when the label has one:
/// "Speed##fall" shows "Speed" and is known as "fall". Give a widget whose text changes (a slider that gains
/// "(scene's own)" while it is dragged) an id that does not, and two widgets of one text ids of their own.
/// </summary>
public sealed class Ui
{
    private const int MaxEdit = 256;

    private readonly IUiInput input;
    private readonly IUiPainter painter;
    private readonly Dictionary<int, bool> closedSections = [];
    private readonly Dictionary<int, int> listScroll = [];

    private Rectangle area;
    private float cursorY, scroll, contentHeight;
    private Vec2 mouse;
    private bool down, pressed, wheelUsed;
    private float wheel;
    private int section;

    // The slider being dragged.
    private int activeId;
    private int lastId;

    // The focused text field and its edit buffer; a click on another field moves the focus in the next frame,
    // after the field that loses it has committed its text.
    private readonly char[] edit = new char[MaxEdit];
    private int editLength, caret, editMax;
    private int focusId, blurId, requestedFocusId, requestAge;
    private bool focusSeen;
    private Rectangle focusRect;
    private int refusedId;

    // The open drop-down: its options are drawn over the panel at the end of the frame, and the panel under them
    // ignores the mouse in the next frame.
    private int openDropDown;
    private bool dropDownSeen;
    private Rectangle popup, blocked;
    private IReadOnlyList<string>? popupOptions;
    private int popupSelected;
    private bool drawingPopup;

    // The whole text of a cut text under the mouse, shown over everything at the end of the frame; and the buffer a
    // cut text is drawn from with its ellipsis. Both reused, so drawing allocates nothing once they are grown.
    private char[] tooltip = new char[64];
    private int tooltipLength;
    private char[] cut = new char[64];

    /// <summary>Draws with the given painter from the given input.</summary>
    public Ui(Theme theme, IUiInput input, IUiPainter painter)
    {
        Theme = theme;
        this.input = input;
        this.painter = painter;
    }

    /// <summary>The look of every widget.</summary>
    public Theme Theme { get; }

    /// <summary>Whether the mouse is over the panel or drags one of its widgets: the wallpaper should not see it.</summary>
    public bool WantsMouse => Inside(area, mouse) || activeId != 0;

    /// <summary>Whether a text field has the keyboard: shortcut keys should wait.</summary>
    public bool WantsKeyboard => focusId != 0 || requestedFocusId != 0;

    /// <summary>Whether the last widget is being dragged (a slider held down, even when the mouse stands still).</summary>
    public bool LastItemActive => lastId != 0 && activeId == lastId;

    /// <summary>Where the last widget lies in the window (a window's tests click there).</summary>
    public Rectangle LastRect { get; private set; }

    /// <summary>How far the panel is scrolled down, in pixels.</summary>
    public float ScrollOffset
    {
        get => scroll;
        set => scroll = Math.Clamp(value, 0f, MathF.Max(0f, contentHeight - area.Height));
    }

    /// <summary>The height of everything the last frame laid out, in pixels.</summary>

    /// <summary>The height of everything the last frame laid out, in pixels (a window of its own takes it as its height).</summary>
    public float ContentHeight => contentHeight;

    /// <summary>Starts a frame of the panel in a rectangle of the window.</summary>
    public void Begin(Rectangle panel)
    {
        area = panel;
        mouse = input.MousePosition;
        down = input.IsMouseDown;
        pressed = input.IsMousePressed;
        wheel = input.WheelMove;
        wheelUsed = false;
        section = 0;
        lastId = 0;
        focusSeen = false;
        dropDownSeen = false;
        popupOptions = null;
        tooltipLength = 0;
        if (!down) activeId = 0;
        if (pressed && focusId != 0 && !Inside(focusRect, mouse)) blurId = focusId;
        painter.Rect(area, Theme.Background);
        painter.BeginClip(area);
        cursorY = area.Y + Theme.Padding - scroll;
    }

    /// <summary>Ends the frame: draws an open drop-down on top, scrolls by the wheel and ends the clip.</summary>
    public void End()
    {
        if (popupOptions is not null) DrawPopup();
        if (tooltipLength > 0) DrawTooltip();
        if (!dropDownSeen) openDropDown = 0;
        blocked = openDropDown != 0 ? popup : default;
        if (focusId != 0 && !focusSeen) focusId = 0;
        if (blurId != 0 && blurId != focusId) blurId = 0;
        if (requestedFocusId != 0 && ++requestAge > 1) requestedFocusId = 0;

        contentHeight = cursorY + scroll - area.Y + Theme.Padding - Theme.Spacing;
        float maxScroll = MathF.Max(0f, contentHeight - area.Height);
        if (wheel != 0f && !wheelUsed && Inside(area, mouse)) scroll -= wheel * Theme.ScrollStep;
        scroll = Math.Clamp(scroll, 0f, maxScroll);
        if (maxScroll > 0f)
        {
            float h = MathF.Max(16f, area.Height * area.Height / contentHeight);
            float y = area.Y + (area.Height - h) * scroll / maxScroll;
            painter.Rect(new Rectangle(area.X + area.Width - Theme.ScrollbarWidth - 1f, y, Theme.ScrollbarWidth, h), Theme.TextDim);
        }
        painter.EndClip();
    }

    /// <summary>A collapsible section header; returns whether the section is open (draw its widgets only then).</summary>
    public bool Section(string title)
    {
        section = 0;
        int id = IdOf(title);
        var r = Row(Theme.RowHeight);
        bool open = !closedSections.GetValueOrDefault(id);
        if (Clicked(r))
        {
            open = !open;
            closedSections[id] = !open;
        }
        if (InView(r))
        {
            painter.Rect(r, Hover(r) ? Theme.ControlHover : Theme.Header);
            DrawText(open ? "-" : "+", r, Theme.Accent);
            DrawText(Display(title), new Rectangle(r.X + 14f, r.Y, r.Width - 14f, r.Height), Theme.Text);
        }
        section = id;
        return open;
    }

    /// <summary>Opens or closes a section from outside, as a click on its header would (section titles are top-level ids).</summary>
    public void SetSectionOpen(string title, bool open) => closedSections[IdOf(0, title)] = !open;

    /// <summary>A line of text across the panel.</summary>
    public void Label(ReadOnlySpan<char> text)
    {
        var r = Row(Theme.RowHeight);
        if (InView(r)) DrawText(text, r, Theme.Text);
    }

    /// <summary>A label with a value text on its right.</summary>
    public void Label(string label, ReadOnlySpan<char> value)
    {
        var r = Row(Theme.RowHeight);
        if (!InView(r)) return;
        Split(r, out var left, out var right);
        DrawText(Display(label), left, Theme.TextDim);
        DrawText(value, right, Theme.Text);
    }

    /// <summary>A label with a number, formatted without building a string.</summary>
    public void Label(string label, float value, string format = "0.00")
    {
        Span<char> text = stackalloc char[32];
        Label(label, value.TryFormat(text, out int n, format, CultureInfo.InvariantCulture) ? text[..n] : "?");
    }

    /// <summary>
    /// A row of a table: the first cell on the left in the label's share of the row, the others, right-aligned, sharing
    /// the rest evenly. A heading is drawn dim, and so is a row's first cell unless it is marked.
    /// </summary>
    public void TableRow(ReadOnlySpan<string> cells, bool heading = false, bool marked = false)
    {
        var r = Row(Theme.RowHeight);
        if (!InView(r) || cells.IsEmpty) return;
        Split(r, out var left, out var right);
        var rest = heading ? Theme.TextDim : Theme.Text;
        DrawText(cells[0], left, marked ? Theme.Error : Theme.TextDim);
        float w = right.Width / Math.Max(1, cells.Length - 1);
        for (int i = 1; i < cells.Length; i++)
        {
            var cell = new Rectangle(right.X + (i - 1) * w, r.Y, w, r.Height);
            var text = Fit(cells[i], cell.Width - 8f, Theme.FontSize, out float width);
            painter.Text(text, new Vec2(cell.X + cell.Width - 4f - width, r.Y + (r.Height - Theme.FontSize) / 2f), Theme.FontSize, rest);
        }
    }

    /// <summary>A button across the panel; true in the frame it is clicked.</summary>
    public bool Button(string label)
    {
        var r = Row(Theme.RowHeight);
        bool clicked = Clicked(r);
        if (InView(r))
        {
            painter.Rect(r, Hover(r) ? Theme.ControlHover : Theme.Control);
            DrawText(Display(label), r, Theme.Text, centre: true);
        }
        return clicked;
    }

    /// <summary>A slider for a float between min and max, showing its value in a format.</summary>
    public bool Slider(string label, ref float value, float min, float max, string format = "0.00")
    {
        float t = max > min ? (Math.Clamp(value, min, max) - min) / (max - min) : 0f;
        if (!SliderRow(label, ref t, out var track)) { DrawSliderValue(track, value, format); return false; }
        float next = Math.Clamp(min + t * (max - min), min, max);
        bool changed = next != value;
        value = next;
        DrawSliderValue(track, value, format);
        return changed;
    }

    /// <summary>A slider for a whole number between min and max.</summary>
    public bool Slider(string label, ref int value, int min, int max)
    {
        float t = max > min ? (Math.Clamp(value, min, max) - min) / (float)(max - min) : 0f;
        bool moved = SliderRow(label, ref t, out var track);
        int next = moved ? Math.Clamp((int)MathF.Round(min + t * (max - min)), min, max) : value;
        bool changed = next != value;
        value = next;
        if (InView(track))
        {
            Span<char> text = stackalloc char[16];
            value.TryFormat(text, out int n, default, CultureInfo.InvariantCulture);
            DrawText(text[..n], track, Theme.Text, centre: true);
        }
        return changed;
    }

    /// <summary>An on/off switch; a click anywhere on its row flips it.</summary>
    public bool Toggle(string label, ref bool value)
    {
        var r = Row(Theme.RowHeight);
        bool changed = Clicked(r);
        if (changed) value = !value;
        if (InView(r))
        {
            Split(r, out var left, out var right);
            DrawText(Display(label), left, Theme.TextDim);
            var box = new Rectangle(right.X, r.Y + 3f, 36f, r.Height - 6f);
            painter.Rect(box, value ? Theme.Accent : Hover(r) ? Theme.ControlHover : Theme.Control);
            float knob = box.Height - 4f;
            painter.Rect(new Rectangle(value ? box.X + box.Width - knob - 2f : box.X + 2f, box.Y + 2f, knob, knob), Theme.Text);
        }
        return changed;
    }

    /// <summary>
    /// One of several options: a row of buttons, or a drop-down list when there are many. Two options whose labels do
    /// not fit side by side are stacked, each on rows of its own, broken at spaces, so their words are never cut.
    /// </summary>
    public bool Choice(string label, ref int selected, IReadOnlyList<string> options, bool dropDown = false)
    {
        int id = IdOf(label);
        int n = options.Count;
        int before = selected;
        if (!dropDown && n == 2 && !FitsSideBySide(options))
        {
            StackedChoice(label, ref selected, options);
            return selected != before;
        }
        var r = Row(Theme.RowHeight);
        Split(r, out var left, out var right);
        if (!dropDown && n > 0)
        {
            float w = right.Width / n;
            for (int i = 0; i < n; i++)
            {
                var cell = new Rectangle(right.X + i * w, r.Y, w - 1f, r.Height);
                if (Clicked(cell)) selected = i;
                if (!InView(r)) continue;
                painter.Rect(cell, i == selected ? Theme.Accent : Hover(cell) ? Theme.ControlHover : Theme.Control);
                DrawText(options[i], cell, Theme.Text, centre: true);
            }
        }
        else if (n > 0)
        {
            var list = new Rectangle(right.X, r.Y + r.Height, right.Width, n * Theme.RowHeight);
            if (openDropDown == id)
            {
                dropDownSeen = true;
                if (pressed && Inside(area, mouse) && Inside(list, mouse))
                {
                    selected = Math.Clamp((int)((mouse.Y - list.Y) / Theme.RowHeight), 0, n - 1);
                    openDropDown = 0;
                }
                else if (pressed && !Inside(right, mouse)) openDropDown = 0;
            }
            if (Clicked(right)) openDropDown = openDropDown == id ? 0 : id;
            if (openDropDown == id)
            {
                dropDownSeen = true;
                popup = list;
                popupOptions = options;
                popupSelected = selected;
            }
            if (InView(r))
            {
                painter.Rect(right, Hover(right) ? Theme.ControlHover : Theme.Control);
                DrawText((uint)selected < (uint)n ? options[selected] : "", right with { Width = right.Width - 16f }, Theme.Text);
                DrawText(openDropDown == id ? "^" : "v", new Rectangle(right.X + right.Width - 16f, r.Y, 16f, r.Height), Theme.TextDim);
            }
        }
        if (InView(r)) DrawText(Display(label), left, Theme.TextDim);
        return selected != before;
    }

    /// <summary>A colour: a preview and a hex field taking '#rrggbb', then a row of swatches to pick from.</summary>
    public bool ColorField(string label, ref Color32 color, ReadOnlySpan<Color32> swatches)
    {
        int id = IdOf(label);
        var r = Row(Theme.RowHeight);
        Split(r, out var left, out var right);
        var preview = new Rectangle(right.X, r.Y + 2f, r.Height - 4f, r.Height - 4f);
        var hexRect = new Rectangle(preview.X + preview.Width + 4f, r.Y, right.Width - preview.Width - 4f, r.Height);
        Span<char> hex = stackalloc char[9];
        int hexLength = HexColor.Format(color, hex);
        bool changed = false;
        if (EditField(id ^ 0x5A5A5A5, hexRect, hex[..hexLength], 9, out bool committed) || committed)
        {
            if (committed)
            {
                if (HexColor.TryParse(edit.AsSpan(0, editLength), out var parsed))
                {
                    changed = parsed != color;
                    color = parsed;
                    refusedId = 0;
                }
                else refusedId = id;
            }
            else refusedId = 0;
        }
        if (InView(r))
        {
            DrawText(Display(label), left, Theme.TextDim);
            painter.Rect(preview, color);
            painter.Border(preview, Theme.TextDim);
            if (refusedId == id) painter.Border(hexRect, Theme.Error);
        }

        float size = Theme.SwatchSize, x = right.X;
        if (swatches.Length == 0) return changed;
        var swatchRow = Row(size);
        for (int i = 0; i < swatches.Length; i++)
        {
            if (x + size > right.X + right.Width && x > right.X)
            {
                swatchRow = Row(size);
                x = right.X;
            }
            var cell = new Rectangle(x, swatchRow.Y, size - 2f, size - 2f);
            x += size;
            if (Clicked(cell) && swatches[i] != color)
            {
                color = swatches[i];
                changed = true;
            }
            if (!InView(cell)) continue;
            painter.Rect(cell, swatches[i]);
            // Every swatch has an outline, so a dark or clear one still shows its place on the dark panel.
            painter.Border(cell, swatches[i] == color || Hover(cell) ? Theme.Text : Theme.ControlHover);
        }
        return changed;
    }

    /// <summary>
    /// A text field. It takes the keyboard when clicked; Enter or a click elsewhere commits, Escape gives up the edit.
    /// With live set, every keystroke changes the value; otherwise only a commit does.
    /// </summary>
    public bool TextField(string label, ref string value, int maxLength = 64, bool live = false)
    {
        var r = Row(Theme.RowHeight);
        Split(r, out var left, out var right);
        if (InView(r)) DrawText(Display(label), left, Theme.TextDim);
        bool edited = EditField(IdOf(label), right, value, maxLength, out bool committed);
        if (!(live ? edited : committed)) return false;
        var text = edit.AsSpan(0, editLength);
        if (text.SequenceEqual(value)) return false;
        value = new string(text);
        return true;
    }

    /// <summary>
    /// A scrolling list of text lines (shown in the caller's order) under a filter field: only lines that contain
    /// the filter, ignoring case, are shown. The wheel over the list scrolls it by lines.
    /// </summary>
    public void LogList(string label, IReadOnlyList<string> lines, ref string filter, int visibleRows = 12)
    {
        TextField(label, ref filter, 64, live: true);
        int id = IdOf(label);
        var r = Row(visibleRows * Theme.LineHeight + 2f * Theme.Spacing);
        int matches = 0;
        for (int i = 0; i < lines.Count; i++) if (Matches(lines[i], filter)) matches++;
        int first = listScroll.GetValueOrDefault(id);
        if (wheel != 0f && Hover(r))
        {
            first -= (int)MathF.Round(wheel * Theme.ListScrollLines);
            wheelUsed = true;
        }
        first = Math.Clamp(first, 0, LastFirstEntry(lines, filter, r.Width - 8f, visibleRows, matches));
        if (first != listScroll.GetValueOrDefault(id)) listScroll[id] = first;
        if (!InView(r)) return;
        painter.Rect(r, Theme.Control);
        float y = r.Y + Theme.Spacing;
        for (int i = 0, seen = 0, drawn = 0; i < lines.Count && drawn < visibleRows; i++)
        {
            if (!Matches(lines[i], filter) || seen++ < first) continue;
            // A line too long for the list goes on over the next rows, indented, so its end (a wire text's key and
            // value) can be read.
            var rest = lines[i].AsSpan();
            for (int row = 0; row < MaxRowsPerLine && drawn < visibleRows && (row == 0 || !rest.IsEmpty); row++)
            {
                float indent = row == 0 ? 0f : WrapIndent;
                var part = Fit(rest, r.Width - 8f - indent, Theme.SmallFontSize, out _);
                if (part.IsEmpty) part = rest[..Math.Min(1, rest.Length)];
                painter.Text(part, new Vec2(r.X + 4f + indent, y + (Theme.LineHeight - Theme.SmallFontSize) / 2f), Theme.SmallFontSize, Theme.Text);
                rest = rest[part.Length..];
                y += Theme.LineHeight;
                drawn++;
            }
        }
    }

    // The most rows one log line takes, and how far its further rows are indented.
    private const int MaxRowsPerLine = 4;
    private const float WrapIndent = 16f;

    // The first entry that still fills the list down to its last line: the end of the scroll.
    private int LastFirstEntry(IReadOnlyList<string> lines, string filter, float width, int visibleRows, int matches)
    {
        int rows = 0, entry = matches;
        for (int i = lines.Count - 1; i >= 0; i--)
        {
            if (!Matches(lines[i], filter)) continue;
            rows += RowsOf(lines[i], width);
            if (rows > visibleRows) break;
            entry--;
        }
        return Math.Max(0, entry);
    }

    private int RowsOf(string line, float width)
    {
        var rest = line.AsSpan();
        int rows = 0;
        while (rows < MaxRowsPerLine && (rows == 0 || !rest.IsEmpty))
        {
            var part = Fit(rest, width - (rows == 0 ? 0f : WrapIndent), Theme.SmallFontSize, out _);
            if (part.IsEmpty) part = rest[..Math.Min(1, rest.Length)];
            rest = rest[part.Length..];
            rows++;
        }
        return rows;
    }

    private bool SliderRow(string label, ref float t, out Rectangle track)
    {
        int id = IdOf(label);
        var r = Row(Theme.RowHeight);
        lastId = id;
        Split(r, out var left, out track);
        if (pressed && Hover(track)) activeId = id;
        bool moved = false;
        if (activeId == id && (down || pressed) && track.Width > 0f)
        {
            t = Math.Clamp((mouse.X - track.X) / track.Width, 0f, 1f);
            moved = true;
        }
        if (InView(r))
        {
            DrawText(Display(label), left, Theme.TextDim);
            painter.Rect(track, activeId == id || Hover(track) ? Theme.ControlHover : Theme.Control);
            painter.Rect(new Rectangle(track.X, track.Y + track.Height - 3f, track.Width * Math.Clamp(t, 0f, 1f), 3f), Theme.Accent);
        }
        return moved;
    }

    private void DrawSliderValue(Rectangle track, float value, string format)
    {
        if (!InView(track)) return;
        Span<char> text = stackalloc char[32];
        if (value.TryFormat(text, out int n, format, CultureInfo.InvariantCulture)) DrawText(text[..n], track, Theme.Text, centre: true);
    }

    // The shared text editing; returns whether the buffer changed this frame and sets committed on Enter or blur.
    private bool EditField(int id, Rectangle r, ReadOnlySpan<char> shown, int maxLength, out bool committed)
    {
        committed = false;
        bool edited = false;
        if (focusId == 0 && requestedFocusId == id)
        {
            requestedFocusId = 0;
            focusId = id;
            editMax = Math.Clamp(maxLength, 1, MaxEdit);
            editLength = Math.Min(shown.Length, editMax);
            shown[..editLength].CopyTo(edit);
            caret = editLength;
            refusedId = 0;
        }
        if (focusId != id && pressed && Hover(r))
        {
            requestedFocusId = id;
            requestAge = 0;
        }
        if (focusId == id)
        {
            focusSeen = true;
            focusRect = r;
            if (blurId == id) committed = true;
            else edited = Type(ref committed);
            if (committed || input.IsKeyPressed(UiKey.Escape))
            {
                focusId = 0;
                blurId = 0;
            }
        }
        if (!InView(r)) return edited;
        bool focused = focusId == id;
        painter.Rect(r, focused ? Theme.ControlHover : Theme.Control);
        var text = focused ? edit.AsSpan(0, editLength) : shown;
        DrawText(text, r, Theme.Text, ellipsis: !focused);
        if (focused)
        {
            float x = r.X + 4f + painter.MeasureText(edit.AsSpan(0, caret), Theme.FontSize);
            painter.Rect(new Rectangle(x, r.Y + 4f, 1.5f, r.Height - 8f), Theme.Accent);
            painter.Border(r, Theme.Accent);
        }
        return edited;
    }

    private bool Type(ref bool committed)
    {
        bool edited = false;
        for (int c = input.GetCharPressed(); c != 0; c = input.GetCharPressed())
        {
            // Characters outside the basic plane would need two slots; the panel's texts do without them.
            if (c < 32 || c > 0xFFFF || char.IsSurrogate((char)c) || editLength >= editMax) continue;
            Array.Copy(edit, caret, edit, caret + 1, editLength - caret);
            edit[caret++] = (char)c;
            editLength++;
            edited = true;
        }
        if (input.IsKeyPressed(UiKey.Backspace) && caret > 0)
        {
            Array.Copy(edit, caret, edit, caret - 1, editLength - caret);
            caret--;
            editLength--;
            edited = true;
        }
        if (input.IsKeyPressed(UiKey.Delete) && caret < editLength)
        {
            Array.Copy(edit, caret + 1, edit, caret, editLength - caret - 1);
            editLength--;
            edited = true;
        }
        if (input.IsKeyPressed(UiKey.Left)) caret = Math.Max(0, caret - 1);
        if (input.IsKeyPressed(UiKey.Right)) caret = Math.Min(editLength, caret + 1);
        if (input.IsKeyPressed(UiKey.Home)) caret = 0;
        if (input.IsKeyPressed(UiKey.End)) caret = editLength;
        if (input.IsKeyPressed(UiKey.Enter)) committed = true;
        return edited;
    }

    private void DrawPopup()
    {
        var options = popupOptions!;
        drawingPopup = true;
        painter.Rect(popup, Theme.Header);
        painter.Border(popup, Theme.TextDim);
        for (int i = 0; i < options.Count; i++)
        {
            var cell = new Rectangle(popup.X, popup.Y + i * Theme.RowHeight, popup.Width, Theme.RowHeight);
            if (i == popupSelected || (Inside(area, mouse) && Inside(cell, mouse))) painter.Rect(cell, i == popupSelected ? Theme.Accent : Theme.ControlHover);
            DrawText(options[i], cell, Theme.Text);
        }
        drawingPopup = false;
    }

    // The whole of a cut text next to the mouse, broken at spaces to the panel's width, kept inside the panel.
    private void DrawTooltip()
    {
        ReadOnlySpan<char> text = tooltip.AsSpan(0, tooltipLength);
        float size = Theme.FontSize, pad = 4f;
        float maxWidth = area.Width - 2f * Theme.Padding - 2f * pad;
        float width = 0f;
        int lines = 0;
        for (var rest = text; !rest.IsEmpty; lines++)
            width = MathF.Max(width, painter.MeasureText(TextFit.Line(painter, rest, maxWidth, size, out rest), size));
        var box = new Rectangle(mouse.X + 12f, mouse.Y + 18f, width + 2f * pad, lines * Theme.LineHeight + 2f * pad);
        box.X = Math.Clamp(box.X, area.X + Theme.Padding, MathF.Max(area.X + Theme.Padding, area.X + area.Width - Theme.Padding - box.Width));
        if (box.Y + box.Height > area.Y + area.Height) box.Y = MathF.Max(area.Y, mouse.Y - 6f - box.Height);
        painter.Rect(box, Theme.Header);
        painter.Border(box, Theme.TextDim);
        float y = box.Y + pad + (Theme.LineHeight - size) / 2f;
        for (var rest = text; !rest.IsEmpty; y += Theme.LineHeight)
            painter.Text(TextFit.Line(painter, rest, maxWidth, size, out rest), new Vec2(box.X + pad, y), size, Theme.Text);
    }

    // Whether each of the options fits its share of the control side of a row on one line.
    private bool FitsSideBySide(IReadOnlyList<string> options)
    {
        float cell = (area.Width - 2f * Theme.Padding - Theme.ScrollbarWidth) * (1f - Theme.LabelFraction) / options.Count - 1f;
        foreach (var option in options)
            if (painter.MeasureText(option, Theme.FontSize) > cell - 8f) return false;
        return true;
    }

    // The options one under another on the control side, each as many lines as its words need; the label on the first.
    private void StackedChoice(string label, ref int selected, IReadOnlyList<string> options)
    {
        float controlWidth = (area.Width - 2f * Theme.Padding - Theme.ScrollbarWidth) * (1f - Theme.LabelFraction);
        Span<int> lines = stackalloc int[options.Count];
        float height = 0f;
        for (int i = 0; i < options.Count; i++)
        {
            lines[i] = LineCount(options[i], controlWidth - 8f);
            height += OptionHeight(lines[i]) + (i > 0 ? 1f : 0f);
        }
        var r = Row(height);
        Split(r, out var left, out var right);
        float y = r.Y;
        for (int i = 0; i < options.Count; i++)
        {
            var cell = new Rectangle(right.X, y, right.Width - 1f, OptionHeight(lines[i]));
            y += cell.Height + 1f;
            if (Clicked(cell)) selected = i;
            if (!InView(cell)) continue;
            painter.Rect(cell, i == selected ? Theme.Accent : Hover(cell) ? Theme.ControlHover : Theme.Control);
            float ty = cell.Y + (Theme.RowHeight - Theme.FontSize) / 2f;
            for (var rest = options[i].AsSpan(); !rest.IsEmpty; ty += Theme.LineHeight)
                painter.Text(TextFit.Line(painter, rest, cell.Width - 8f, Theme.FontSize, out rest), new Vec2(cell.X + 4f, ty), Theme.FontSize, Theme.Text);
        }
        if (InView(r)) DrawText(Display(label), left with { Height = Theme.RowHeight }, Theme.TextDim);
    }

    private float OptionHeight(int lines) => Theme.RowHeight + (lines - 1) * Theme.LineHeight;

    private int LineCount(string text, float width)
    {
        int lines = 0;
        for (var rest = text.AsSpan(); !rest.IsEmpty || lines == 0; lines++) TextFit.Line(painter, rest, width, Theme.FontSize, out rest);
        return lines;
    }

    private Rectangle Row(float height)
    {
        var r = new Rectangle(area.X + Theme.Padding, cursorY, area.Width - 2f * Theme.Padding - Theme.ScrollbarWidth, height);
        cursorY += height + Theme.Spacing;
        lastId = 0;
        LastRect = r;
        return r;
    }

    private void Split(Rectangle r, out Rectangle left, out Rectangle right)
    {
        float w = r.Width * Theme.LabelFraction;
        left = new Rectangle(r.X, r.Y, w, r.Height);
        right = new Rectangle(r.X + w, r.Y, r.Width - w, r.Height);
    }

    // Text in a rectangle; centred when asked to. A text too wide is cut with an ellipsis and, under the mouse, shown
    // whole in a tooltip; with ellipsis false (a field being edited) it is just cut at the right side.
    private void DrawText(ReadOnlySpan<char> text, Rectangle r, Color32 color, bool centre = false, bool ellipsis = true)
    {
        float max = r.Width - 8f, size = Theme.FontSize;
        var shown = Fit(text, max, size, out float width);
        if (shown.Length < text.Length && ellipsis)
        {
            shown = Fit(text, max - painter.MeasureText(Ellipsis, size), size, out _).TrimEnd(' ');
            if (cut.Length < shown.Length + 1) cut = new char[Math.Max(shown.Length + 1, cut.Length * 2)];
            shown.CopyTo(cut);
            cut[shown.Length] = Ellipsis[0];
            shown = cut.AsSpan(0, shown.Length + 1);
            width = painter.MeasureText(shown, size);
            // The open drop-down's own options are under the mouse while it blocks the panel beneath.
            if (drawingPopup ? Inside(area, mouse) && Inside(r, mouse) : Hover(r)) SetTooltip(text);
        }
        float x = centre ? r.X + (r.Width - width) / 2f : r.X + 4f;
        painter.Text(shown, new Vec2(x, r.Y + (r.Height - size) / 2f), size, color);
    }

    private const string Ellipsis = "\u2026";

    private void SetTooltip(ReadOnlySpan<char> text)
    {
        if (tooltip.Length < text.Length) tooltip = new char[Math.Max(text.Length, tooltip.Length * 2)];
        text.CopyTo(tooltip);
        tooltipLength = text.Length;
    }

    private ReadOnlySpan<char> Fit(ReadOnlySpan<char> text, float maxWidth, float size, out float width) =>
        TextFit.Start(painter, text, maxWidth, size, out width);

    // Only what shows in the panel, and not under an open drop-down, answers the mouse.
    private bool Hover(Rectangle r) => Inside(area, mouse) && Inside(r, mouse) && !Inside(blocked, mouse);

    private bool Clicked(Rectangle r) => pressed && Hover(r);

    private bool InView(Rectangle r) => r.Y + r.Height > area.Y && r.Y < area.Y + area.Height;

    private static bool Inside(Rectangle r, Vec2 p) => p.X >= r.X && p.X < r.X + r.Width && p.Y >= r.Y && p.Y < r.Y + r.Height;

    private static bool Matches(string line, string filter) => filter.Length == 0 || line.AsSpan().Contains(filter, StringComparison.OrdinalIgnoreCase);

    private static ReadOnlySpan<char> Display(string label)
    {
        int cut = label.AsSpan().IndexOf("##");
        return cut < 0 ? label : label.AsSpan(0, cut);
    }

    private int IdOf(string label) => IdOf(section, label);

    // The id after "##" when there is one, else the whole label: the text shown may change, the widget stays.
    private static int IdOf(int section, string label)
    {
        int cut = label.AsSpan().IndexOf("##");
        int id = cut < 0 ? HashCode.Combine(section, label) : HashCode.Combine(section, string.GetHashCode(label.AsSpan(cut + 2)));
        return id == 0 ? 1 : id;
    }
}
