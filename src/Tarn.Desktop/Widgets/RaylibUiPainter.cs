using System.Text;
using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// The widgets' drawing through Raylib, in the theme's font. Texts go to native code as UTF-8 from one reused
/// buffer, so drawing a text allocates nothing.
/// </summary>
public sealed unsafe class RaylibUiPainter : IUiPainter
{
    private readonly Theme theme;
    private byte[] utf8 = new byte[256];

    /// <summary>Draws in the theme's font (Raylib's built-in one when the theme has none).</summary>
    public RaylibUiPainter(Theme theme) => this.theme = theme;

    private Font Font => theme.Font.Texture.Id != 0 ? theme.Font : Raylib.GetFontDefault();

    public void Rect(Rectangle r, Color32 color) => Raylib.DrawRectangleRec(r, ToRaylib(color));

    public void Border(Rectangle r, Color32 color) => Raylib.DrawRectangleLinesEx(r, 1f, ToRaylib(color));

    public void Text(ReadOnlySpan<char> text, Vec2 position, float size, Color32 color)
    {
        if (text.IsEmpty) return;
        Encode(text);
        fixed (byte* p = utf8) Raylib.DrawTextEx(Font, (sbyte*)p, position, size, theme.TextSpacing, ToRaylib(color));
    }

    public float MeasureText(ReadOnlySpan<char> text, float size)
    {
        if (text.IsEmpty) return 0f;
        Encode(text);
        fixed (byte* p = utf8) return Raylib.MeasureTextEx(Font, (sbyte*)p, size, theme.TextSpacing).X;
    }

    public void BeginClip(Rectangle r) => Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);

    public void EndClip() => Raylib.EndScissorMode();

    private void Encode(ReadOnlySpan<char> text)
    {
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (utf8.Length < max) utf8 = new byte[Math.Max(max, utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, utf8);
        utf8[n] = 0;
    }

    private static Raylib_cs.Color ToRaylib(Color32 c) => new(c.r, c.g, c.b, c.a);
}
