using System.Text;
using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// The widgets' drawing through Raylib, in the theme's font. Texts go to native code as UTF-8 from one reused
/// buffer, so drawing a text allocates nothing. Texts are measured here from the font's glyph advances, as raylib's
/// MeasureTextEx measures them: raylib looks each letter up through all the glyphs, and the panel measures its texts
/// every turn of the window whether it draws or not.
/// </summary>
public sealed unsafe class RaylibUiPainter : IUiPainter
{
    private readonly Theme theme;
    private byte[] utf8 = new byte[256];
    // The advance of each glyph by codepoint (Latin-1 in the array, the rest in the map), for the font they were read from.
    private readonly float[] latinAdvance = new float[256];
    private readonly Dictionary<int, float> otherAdvance = [];
    private float fallbackAdvance;
    private int baseSize;
    private uint advancesOf = uint.MaxValue;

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
        var font = Font;
        if (font.Texture.Id != advancesOf) ReadAdvances(font);
        // As MeasureTextEx: the widest line's advances scaled to the size, and the spacing after each letter of the
        // longest line but its last.
        float width = 0f, widest = 0f;
        int letters = 0, most = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            letters++;
            int c = rune.Value;
            if (c == '\n')
            {
                widest = MathF.Max(widest, width);
                width = 0f;
                letters = 0;
            }
            else width += c < latinAdvance.Length ? latinAdvance[c] : otherAdvance.GetValueOrDefault(c, fallbackAdvance);
            most = Math.Max(most, letters);
        }
        widest = MathF.Max(widest, width);
        return widest * (size / baseSize) + (most - 1) * theme.TextSpacing;
    }

    public void BeginClip(Rectangle r) => Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);

    public void EndClip() => Raylib.EndScissorMode();

    // Each glyph's advance as raylib counts it (its advance, or its width and offset where it has none); a letter the
    // font lacks takes the question mark's, or the first glyph's.
    private void ReadAdvances(Font font)
    {
        advancesOf = font.Texture.Id;
        baseSize = Math.Max(1, font.BaseSize);
        otherAdvance.Clear();
        int fallback = 0;
        for (int i = 0; i < font.GlyphCount; i++) if (font.Glyphs[i].Value == '?') { fallback = i; break; }
        fallbackAdvance = font.GlyphCount > 0 ? AdvanceOf(font, fallback) : 0f;
        Array.Fill(latinAdvance, fallbackAdvance);
        for (int i = font.GlyphCount - 1; i >= 0; i--)
        {
            // The first glyph of a codepoint wins, as raylib's lookup finds it first.
            int c = font.Glyphs[i].Value;
            if (c >= 0 && c < latinAdvance.Length) latinAdvance[c] = AdvanceOf(font, i);
            else otherAdvance[c] = AdvanceOf(font, i);
        }
    }

    private static float AdvanceOf(Font font, int i) =>
        font.Glyphs[i].AdvanceX > 0 ? font.Glyphs[i].AdvanceX : font.Recs[i].Width + font.Glyphs[i].OffsetX;

    private void Encode(ReadOnlySpan<char> text)
    {
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (utf8.Length < max) utf8 = new byte[Math.Max(max, utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, utf8);
        utf8[n] = 0;
    }

    private static Raylib_cs.Color ToRaylib(Color32 c) => new(c.r, c.g, c.b, c.a);
}
