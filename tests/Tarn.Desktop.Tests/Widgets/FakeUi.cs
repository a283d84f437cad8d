using Raylib_cs;

namespace Tarn.Desktop.Tests;

/// <summary>Input a test sets frame by frame: the press flag and typed characters last one frame.</summary>
internal sealed class FakeInput : IUiInput
{
    private readonly Queue<int> chars = new();
    private readonly HashSet<UiKey> keys = [];

    public Vec2 MousePosition { get; set; }
    public bool IsMouseDown { get; set; }
    public bool IsMousePressed { get; set; }
    public float WheelMove { get; set; }

    public int GetCharPressed() => chars.Count > 0 ? chars.Dequeue() : 0;
    public bool IsKeyPressed(UiKey key) => keys.Contains(key);

    public void Type(string text)
    {
        foreach (char c in text) chars.Enqueue(c);
    }

    public void Press(UiKey key) => keys.Add(key);

    /// <summary>Ends a frame: presses, wheel, keys and characters are spent.</summary>
    public void NextFrame()
    {
        IsMousePressed = false;
        WheelMove = 0f;
        keys.Clear();
        chars.Clear();
    }
}

/// <summary>Records every drawing call; text is 8 pixels a character at any size.</summary>
internal sealed class RecordingPainter : IUiPainter
{
    public readonly List<(string Kind, Rectangle Rect, string Text, Color32 Color)> Calls = [];

    public void Rect(Rectangle r, Color32 color) => Calls.Add(("rect", r, "", color));
    public void Border(Rectangle r, Color32 color) => Calls.Add(("border", r, "", color));
    public void Text(ReadOnlySpan<char> text, Vec2 position, float size, Color32 color) =>
        Calls.Add(("text", new Rectangle(position.X, position.Y, text.Length * 8f, size), text.ToString(), color));
    public float MeasureText(ReadOnlySpan<char> text, float size) => text.Length * 8f;
    public void BeginClip(Rectangle r) => Calls.Add(("clip", r, "", default));
    public void EndClip() => Calls.Add(("endclip", default, "", default));

    public (string Kind, Rectangle Rect, string Text, Color32 Color)? FindText(string text)
    {
        foreach (var c in Calls) if (c.Kind == "text" && c.Text == text) return c;
        return null;
    }
}

/// <summary>A panel of 300 x 400 pixels at (10, 20) with the default theme, run one frame at a time.</summary>
internal sealed class UiFixture
{
    public static readonly Rectangle Area = new(10, 20, 300, 400);
    public readonly FakeInput Input = new();
    public readonly RecordingPainter Painter = new();
    public readonly Ui Ui;

    public UiFixture() => Ui = new Ui(new Theme(), Input, Painter);

    /// <summary>Runs one frame of the given widgets, then spends the frame's presses and keys.</summary>
    public void Frame(Action<Ui> widgets)
    {
        Painter.Calls.Clear();
        Ui.Begin(Area);
        widgets(Ui);
        Ui.End();
        Input.NextFrame();
    }

    /// <summary>A click (press, then release next frame) at a point, running the widgets in both frames.</summary>
    public void Click(Vec2 at, Action<Ui> widgets)
    {
        Input.MousePosition = at;
        Input.IsMouseDown = true;
        Input.IsMousePressed = true;
        Frame(widgets);
        Input.IsMouseDown = false;
        Frame(widgets);
    }

    /// <summary>The middle of the control part (right of the label) of the first row, at a share of its width.</summary>
    public static Vec2 Control(int row = 0, float share = 0.5f)
    {
        var theme = new Theme();
        float inner = Area.Width - 2 * theme.Padding - theme.ScrollbarWidth;
        float left = Area.X + theme.Padding + inner * theme.LabelFraction;
        float y = Area.Y + theme.Padding + row * (theme.RowHeight + theme.Spacing) + theme.RowHeight / 2;
        return new Vec2(left + (inner - inner * theme.LabelFraction) * share, y);
    }
}
