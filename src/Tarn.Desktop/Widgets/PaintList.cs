using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// The widgets' drawing calls recorded instead of drawn, so that a window that rests draws only when its picture
/// changed: each turn records the panel afresh (<see cref="Begin"/>, then the widgets draw into it), and only when the
/// calls differ from those last shown (<see cref="Changed"/>) are they played to a real painter (<see cref="Show"/>).
/// What the widgets show that changes with nothing from the user (a value, a figure, a log line, a hover) changes the
/// calls, so comparing them is the whole test. Texts are copied into a reused buffer and measuring goes to the
/// painter shown to, so recording allocates nothing once the buffers have grown.
/// </summary>
public sealed class PaintList : IUiPainter
{
    private enum Kind : byte
    {
        Rect,
        Border,
        Text,
        BeginClip,
        EndClip,
    }

    // One call: a rectangle (a text's place in X and Y), a colour, a font size and a text in the buffer.
    private readonly record struct Call(Kind Kind, float X, float Y, float Width, float Height, Color32 Color, float Size, int Start, int Length);

    // The calls being recorded and those last shown; Show swaps them.
    private sealed class Calls
    {
        public Call[] Items = new Call[256];
        public int Count;
        public char[] Chars = new char[2048];
        public int CharCount;

        public ReadOnlySpan<char> TextOf(in Call call) => Chars.AsSpan(call.Start, call.Length);
    }

    private readonly IUiPainter measure;
    private Calls recording = new(), shown = new();
    private bool anyShown;

    /// <summary>Records for a painter that measures the texts and that <see cref="Show"/> draws to.</summary>
    public PaintList(IUiPainter painter) => measure = painter ?? throw new ArgumentNullException(nameof(painter));

    /// <summary>Starts recording the next picture; what was recorded and not shown is dropped.</summary>
    public void Begin()
    {
        recording.Count = 0;
        recording.CharCount = 0;
    }

    /// <summary>Whether the calls recorded since <see cref="Begin"/> differ from those last shown (true before the first show).</summary>
    public bool Changed
    {
        get
        {
            if (!anyShown || recording.Count != shown.Count) return true;
            for (int i = 0; i < recording.Count; i++)
            {
                ref readonly var a = ref recording.Items[i];
                ref readonly var b = ref shown.Items[i];
                if (a with { Start = 0 } != b with { Start = 0 } || !recording.TextOf(a).SequenceEqual(shown.TextOf(b))) return true;
            }
            return false;
        }
    }

    /// <summary>Draws the calls recorded to the painter and keeps them as the ones shown.</summary>
    public void Show(IUiPainter painter)
    {
        ArgumentNullException.ThrowIfNull(painter);
        for (int i = 0; i < recording.Count; i++)
        {
            ref readonly var c = ref recording.Items[i];
            var r = new Rectangle(c.X, c.Y, c.Width, c.Height);
            switch (c.Kind)
            {
                case Kind.Rect: painter.Rect(r, c.Color); break;
                case Kind.Border: painter.Border(r, c.Color); break;
                case Kind.Text: painter.Text(recording.TextOf(c), new Vec2(c.X, c.Y), c.Size, c.Color); break;
                case Kind.BeginClip: painter.BeginClip(r); break;
                default: painter.EndClip(); break;
            }
        }
        (recording, shown) = (shown, recording);
        anyShown = true;
    }

    /// <summary>Whether a text of the picture last shown holds the given text (what the window shows, for tests).</summary>
    public bool ShownContains(ReadOnlySpan<char> text)
    {
        for (int i = 0; i < shown.Count; i++)
            if (shown.Items[i].Kind == Kind.Text && shown.TextOf(shown.Items[i]).Contains(text, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Rect(Rectangle r, Color32 color) => Add(new Call(Kind.Rect, r.X, r.Y, r.Width, r.Height, color, 0f, 0, 0));

    public void Border(Rectangle r, Color32 color) => Add(new Call(Kind.Border, r.X, r.Y, r.Width, r.Height, color, 0f, 0, 0));

    public void Text(ReadOnlySpan<char> text, Vec2 position, float size, Color32 color)
    {
        if (text.IsEmpty) return;
        var calls = recording;
        if (calls.Chars.Length - calls.CharCount < text.Length)
            Array.Resize(ref calls.Chars, Math.Max(calls.Chars.Length * 2, calls.CharCount + text.Length));
        text.CopyTo(calls.Chars.AsSpan(calls.CharCount));
        Add(new Call(Kind.Text, position.X, position.Y, 0f, 0f, color, size, calls.CharCount, text.Length));
        calls.CharCount += text.Length;
    }

    public float MeasureText(ReadOnlySpan<char> text, float size) => measure.MeasureText(text, size);

    public void BeginClip(Rectangle r) => Add(new Call(Kind.BeginClip, r.X, r.Y, r.Width, r.Height, default, 0f, 0, 0));

    public void EndClip() => Add(new Call(Kind.EndClip, 0f, 0f, 0f, 0f, default, 0f, 0, 0));

    private void Add(in Call call)
    {
        var calls = recording;
        if (calls.Count == calls.Items.Length) Array.Resize(ref calls.Items, calls.Items.Length * 2);
        calls.Items[calls.Count++] = call;
    }
}
