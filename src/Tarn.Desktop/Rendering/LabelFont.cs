using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// The font labels are drawn with: one raylib font whose atlas holds the characters in use, each from the first font
/// of the system that has it. The system's sans-serif face gives Latin and what else it has; a character it lacks comes
/// from the face fontconfig offers for it (curly quotes, symbols, Chinese, Japanese, Korean), its baseline set on the
/// sans face's; a character no face has is drawn as a box, the missing-glyph sign, and logged once.
/// </summary>
/// <remarks>
/// NOTE: each face is read once and kept, and only the characters labels use are drawn into the atlas (never all of a
/// CJK face's tens of thousands): the atlas is made again when a label brings characters it lacks, which the glyphs
/// already drawn are kept for. At most <see cref="MaxGlyphs"/> characters: those past it are drawn as '?' and logged
/// once. Without a system font, raylib's own stands in, with its own '?' for what it lacks.
/// </remarks>
internal sealed unsafe class LabelFont : IDisposable
{
    /// <summary>The most characters the atlas holds (Latin's among them).</summary>
    public const int MaxGlyphs = 1536;

    // Space round each glyph in the atlas, so that mipmaps do not blend neighbours.
    private const int Padding = 4;

    private readonly int size;
    private readonly FontFile? primary;
    private readonly Dictionary<(string File, int Index), FontFile?> faces = new();
    private readonly List<GlyphInfo> glyphs = new();
    private readonly Dictionary<int, float> advances = new();
    private readonly HashSet<int> missing = new();
    private readonly List<int> wanted = new();
    private readonly HashSet<int> seen = new();
    private GlyphInfo* native;
    private Rectangle* recs;
    private Texture2D texture;
    private bool full;

    /// <summary>The system's font at a pixel size (draw it at that size or smaller), with Latin-1 and a few signs to start with.</summary>
    public LabelFont(int pixelSize)
    {
        size = pixelSize;
        if (SystemFont.FindFile() is { } path) primary = FontFile.TryLoad(path, 0, out _);
        if (primary is null)
        {
            Font = Raylib.GetFontDefault();
            return;
        }
        var start = new List<int>();
        foreach (int c in SystemFont.Codepoints)
            if (primary.Has(c)) start.Add(c);
        Add(primary, start);
        Build();
    }

    /// <summary>The font to draw with; it changes when characters are added.</summary>
    public Font Font { get; private set; }

    /// <summary>Counts the atlases made: a text measured with an earlier one must be measured again.</summary>
    public int Version { get; private set; }

    /// <summary>Whether raylib's own font stands in (no system font was found or read).</summary>
    public bool IsFallback => primary is null;

    /// <summary>
    /// Makes sure every character of a text is in the atlas (from the first face that has it, else as the missing-glyph
    /// box), making the atlas again when one was not; true when it did. What cannot be drawn is logged once.
    /// </summary>
    public bool Require(string text, EngineLog? log)
    {
        if (primary is null) return false;
        wanted.Clear();
        seen.Clear();
        foreach (var rune in text.EnumerateRunes())
        {
            int c = rune.Value;
            if (c < 32 || advances.ContainsKey(c) || !seen.Add(c)) continue;
            if (glyphs.Count + wanted.Count >= MaxGlyphs)
            {
                if (!full) log?.Warning($"Labels use more than {MaxGlyphs} different characters; the rest (U+{c:X4} first) are drawn as '?'.");
                full = true;
                break;
            }
            wanted.Add(c);
        }
        if (wanted.Count == 0) return false;
        // Each character from the first face that has it: the sans face, then fontconfig's order.
        var byFace = new Dictionary<FontFile, List<int>>();
        List<int>? none = null;
        foreach (int c in wanted)
        {
            var face = primary.Has(c) ? primary : Fallback(c);
            if (face is null) (none ??= new()).Add(c);
            else
            {
                if (!byFace.TryGetValue(face, out var list)) byFace[face] = list = new();
                list.Add(c);
            }
        }
        foreach (var (face, list) in byFace) Add(face, list);
        if (none is not null)
        {
            foreach (int c in none) AddBox(c);
            var fresh = none.Where(missing.Add).ToList();
            if (fresh.Count > 0)
                log?.Warning($"No font of the system has {string.Join(", ", fresh.Take(8).Select(c => $"U+{c:X4}"))}{(fresh.Count > 8 ? $" and {fresh.Count - 8} more" : "")}, so labels draw a box for each.");
        }
        Build();
        return true;
    }

    /// <summary>The width of a text at the font's size, as raylib measures it (no kerning: the sum of the advances).</summary>
    public float Measure(string text)
    {
        if (primary is null) return Raylib.MeasureTextEx(Font, text, Font.BaseSize, 0f).X;
        float width = 0f;
        foreach (var rune in text.EnumerateRunes())
            width += advances.TryGetValue(rune.Value, out float a) ? a : advances.GetValueOrDefault('?');
        return width;
    }

    // The first face fontconfig offers for a character that can be read and really has it.
    private FontFile? Fallback(int c)
    {
        foreach (var (file, index) in FontFallback.For(c, primary!.Path))
        {
            if (!faces.TryGetValue((file, index), out var face)) faces[(file, index)] = face = FontFile.TryLoad(file, index, out _);
            if (face is not null && face.Has(c)) return face;
        }
        return null;
    }

    // Draws the characters of a face at the font's size, its baseline moved onto the sans face's.
    private void Add(FontFile face, List<int> characters)
    {
        if (characters.Count == 0) return;
        var codepoints = characters.ToArray();
        GlyphInfo* drawn;
        fixed (byte* bytes = face.Bytes)
        fixed (int* cps = codepoints)
            drawn = Raylib.LoadFontData(bytes, face.Bytes.Length, size, cps, codepoints.Length, FontType.Default);
        if (drawn == null)
        {
            foreach (int c in characters) AddBox(c);
            return;
        }
        int shift = (int)MathF.Round(primary!.Baseline(size) - face.Baseline(size));
        for (int i = 0; i < codepoints.Length; i++)
        {
            var g = drawn[i];
            // raylib gives a glyph without outlines (a space of another width) no advance; the face's metrics do.
            if (g.AdvanceX == 0 && g.Image.Data == null) g.AdvanceX = (int)MathF.Round(face.Advance(face.GlyphOf(g.Value), size));
            if (g.Image.Data != null) g.OffsetY += shift;
            Keep(g);
        }
        // The glyphs' pictures now belong to this font; only raylib's array of them goes.
        Raylib.MemFree(drawn);
    }

    // The missing-glyph sign: an open box on the baseline, as wide as half the size and as tall as a capital.
    private void AddBox(int c)
    {
        int w = Math.Max(3, size / 2), h = Math.Max(4, size * 2 / 3), stroke = Math.Max(1, size / 16);
        var pixels = (byte*)Raylib.MemAlloc((uint)(w * h));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                pixels[y * w + x] = x < stroke || x >= w - stroke || y < stroke || y >= h - stroke ? (byte)255 : (byte)0;
        int margin = Math.Max(1, size / 12);
        Keep(new GlyphInfo
        {
            Value = c,
            OffsetX = margin,
            OffsetY = (int)MathF.Round(primary!.Baseline(size)) - h,
            AdvanceX = w + 2 * margin,
            Image = new Image { Data = pixels, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale },
        });
    }

    private void Keep(GlyphInfo g)
    {
        advances[g.Value] = g.AdvanceX > 0 ? g.AdvanceX : g.Image.Width + g.OffsetX;
        glyphs.Add(g);
    }

    // The atlas of every glyph kept, uploaded as every picture is (premultiplied, mipmapped); the last one freed.
    private void Build()
    {
        var array = (GlyphInfo*)Raylib.MemAlloc((uint)(glyphs.Count * sizeof(GlyphInfo)));
        for (int i = 0; i < glyphs.Count; i++) array[i] = glyphs[i];
        Rectangle* placed = null;
        var atlas = Raylib.GenImageFontAtlas(array, &placed, glyphs.Count, size, Padding, 1);
        var uploaded = TextureCache.Upload(ref atlas);
        Raylib.UnloadImage(atlas);
        FreeAtlas();
        native = array;
        recs = placed;
        texture = uploaded;
        Font = new Font { BaseSize = size, GlyphCount = glyphs.Count, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = native };
        Version++;
    }

    private void FreeAtlas()
    {
        if (native != null) Raylib.MemFree(native);
        if (recs != null) Raylib.MemFree(recs);
        if (texture.Id != 0 && texture.Id != TextureCache.White.Id) Raylib.UnloadTexture(texture);
        native = null;
        recs = null;
        texture = default;
    }

    public void Dispose()
    {
        FreeAtlas();
        foreach (var g in glyphs)
            if (g.Image.Data != null) Raylib.MemFree(g.Image.Data);
        glyphs.Clear();
        advances.Clear();
    }

    /// <summary>A text cut to at most a number of characters, never within a pair of surrogates.</summary>
    public static string Clip(string text, int most)
    {
        if (text.Length <= most) return text;
        int end = char.IsHighSurrogate(text[most - 1]) ? most - 1 : most;
        return text[..end];
    }
}
