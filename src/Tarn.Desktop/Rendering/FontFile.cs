using System.Buffers.Binary;

namespace Tarn.Desktop;

/// <summary>
/// One face of a TrueType or OpenType font file of the system, as the label font needs it: the face's bytes on their
/// own (a face of a collection, .ttc, is copied out with its tables, since raylib's loader reads only a file's first
/// face), its vertical metrics, which characters it has (its character map) and each glyph's advance. Every offset
/// is checked against the file: a damaged font is refused with the reason, never read past its end.
/// </summary>
internal sealed class FontFile
{
    /// <summary>The largest font file read: big collections of Chinese, Japanese and Korean faces run to a few tens of MiB.</summary>
    public const int MaxFileBytes = 64 * 1024 * 1024;

    private readonly byte[] data;
    private readonly (uint First, uint Last, int Glyph, bool Ranged)[] map;
    private readonly int hmtx, metricCount, glyphCount;

    private FontFile(string path, byte[] data, int unitsPerEm, short ascender, short descender, (uint, uint, int, bool)[] map, int hmtx, int metricCount, int glyphCount)
    {
        Path = path;
        this.data = data;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        this.map = map;
        this.hmtx = hmtx;
        this.metricCount = metricCount;
        this.glyphCount = glyphCount;
    }

    /// <summary>The file the face came from.</summary>
    public string Path { get; }

    /// <summary>The face as a font file of its own, as raylib's loader reads it.</summary>
    public byte[] Bytes => data;

    public int UnitsPerEm { get; }

    /// <summary>The face's ascender and descender (negative below the baseline) in font units, as its horizontal header gives them.</summary>
    public short Ascender { get; }

    /// <inheritdoc cref="Ascender"/>
    public short Descender { get; }

    /// <summary>
    /// Where the baseline lies below the top of a line when the face is drawn at a pixel size, as raylib draws it: it
    /// scales the face so that ascender to descender spans the size, and puts the baseline at the scaled ascender.
    /// </summary>
    public float Baseline(int pixelSize) => pixelSize * Ascender / (float)Math.Max(Ascender - Descender, 1);

    /// <summary>A glyph's advance in pixels at a pixel size, as raylib scales it.</summary>
    public float Advance(int glyph, int pixelSize)
    {
        if (glyph < 0 || glyph >= glyphCount || metricCount == 0) return 0f;
        int at = hmtx + Math.Min(glyph, metricCount - 1) * 4;
        if (at + 2 > data.Length) return 0f;
        return BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at)) * pixelSize / (float)Math.Max(Ascender - Descender, 1);
    }

    /// <summary>The glyph of a character, 0 (the missing glyph) when the face has none.</summary>
    public int GlyphOf(int codepoint)
    {
        uint c = (uint)codepoint;
        int lo = 0, hi = map.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            var (first, last, glyph, ranged) = map[mid];
            if (c < first) hi = mid - 1;
            else if (c > last) lo = mid + 1;
            else
            {
                // Glyph numbers are 16 bits: a range of the basic plane's map counts round modulo 2^16.
                int g = ranged ? (glyph + (int)(c - first)) & 0xFFFF : glyph;
                return g > 0 && g < glyphCount ? g : 0;
            }
        }
        return 0;
    }

    /// <summary>Whether the face has a glyph for a character.</summary>
    public bool Has(int codepoint) => GlyphOf(codepoint) > 0;

    /// <summary>Reads a face of a font file (its index in a collection; 0 for a plain file); null, with the reason, when it cannot.</summary>
    public static FontFile? TryLoad(string path, int index, out string problem)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { problem = "there is no such file"; return null; }
            if (info.Length > MaxFileBytes) { problem = $"it is larger than {MaxFileBytes >> 20} MiB"; return null; }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return null;
        }
        return TryParse(path, bytes, index, out problem);
    }

    /// <summary>Reads a face from a file's bytes; null, with the reason, when they are no font raylib can draw.</summary>
    public static FontFile? TryParse(string path, byte[] bytes, int index, out string problem)
    {
        try
        {
            return Parse(path, bytes, index, out problem);
        }
        catch (Exception ex) when (ex is FormatException or OverflowException)
        {
            problem = ex is OverflowException ? "an offset of it is out of range" : ex.Message;
            return null;
        }
    }

    private static FontFile? Parse(string path, byte[] file, int index, out string problem)
    {
        problem = "";
        int face = 0;
        if (Tag(file, 0) == "ttcf")
        {
            uint faces = U32(file, 8);
            if (index < 0 || index >= faces) { problem = $"the collection has {faces} faces, not a face {index}"; return null; }
            face = checked((int)U32(file, 12 + 4 * index));
        }
        string version = Tag(file, face);
        if (version is not ("\0\u0001\0\0" or "OTTO" or "true"))
        {
            problem = "it is no TrueType or OpenType font";
            return null;
        }
        var bytes = face == 0 ? file : Extract(file, face);
        var tables = Tables(bytes);
        int head = Need(tables, "head", 54), hhea = Need(tables, "hhea", 36), maxp = Need(tables, "maxp", 6), cmap = Need(tables, "cmap", 4);
        int hmtx = Need(tables, "hmtx", 0);
        int unitsPerEm = U16(bytes, head + 18);
        short ascender = (short)U16(bytes, hhea + 4), descender = (short)U16(bytes, hhea + 6);
        int metricCount = U16(bytes, hhea + 34);
        int glyphCount = U16(bytes, maxp + 4);
        if (ascender - descender <= 0) { problem = "its ascender does not lie above its descender"; return null; }
        var map = CharacterMap(bytes, cmap);
        if (map.Length == 0) { problem = "it has no Unicode character map"; return null; }
        return new FontFile(path, bytes, unitsPerEm, ascender, descender, map, hmtx, Math.Min(metricCount, glyphCount), glyphCount);
    }

    // A face of a collection as a file of its own: its table directory, then each table, offsets made anew.
    private static byte[] Extract(byte[] file, int face)
    {
        int count = U16(file, face + 4);
        var records = new (uint Tag, uint Sum, int Offset, int Length)[count];
        long size = 12 + 16L * count;
        for (int i = 0; i < count; i++)
        {
            int r = face + 12 + 16 * i;
            records[i] = (U32(file, r), U32(file, r + 4), checked((int)U32(file, r + 8)), checked((int)U32(file, r + 12)));
            if ((long)records[i].Offset + records[i].Length > file.Length) throw new FormatException("a table lies past the end of the file");
            size += (records[i].Length + 3) & ~3;
        }
        if (size > MaxFileBytes) throw new FormatException("its tables are larger than a font may be");
        var face0 = new byte[size];
        Array.Copy(file, face, face0, 0, 12);
        int at = 12 + 16 * count;
        for (int i = 0; i < count; i++)
        {
            var (tag, sum, offset, length) = records[i];
            int r = 12 + 16 * i;
            BinaryPrimitives.WriteUInt32BigEndian(face0.AsSpan(r), tag);
            BinaryPrimitives.WriteUInt32BigEndian(face0.AsSpan(r + 4), sum);
            BinaryPrimitives.WriteUInt32BigEndian(face0.AsSpan(r + 8), (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(face0.AsSpan(r + 12), (uint)length);
            Array.Copy(file, offset, face0, at, length);
            at += (length + 3) & ~3;
        }
        return face0;
    }

    private static Dictionary<string, (int Offset, int Length)> Tables(byte[] bytes)
    {
        int count = U16(bytes, 4);
        var tables = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            int r = 12 + 16 * i;
            int offset = checked((int)U32(bytes, r + 8)), length = checked((int)U32(bytes, r + 12));
            if ((long)offset + length > bytes.Length) throw new FormatException($"the table '{Tag(bytes, r)}' lies past the end of the file");
            tables.TryAdd(Tag(bytes, r), (offset, length));
        }
        return tables;
    }

    private static int Need(Dictionary<string, (int Offset, int Length)> tables, string tag, int least)
    {
        if (!tables.TryGetValue(tag, out var t) || t.Length < least) throw new FormatException($"it has no '{tag}' table");
        return t.Offset;
    }

    // The Unicode character map, as ranges sorted by their first character: a full map (format 12) where the font has
    // one, else the map of the basic plane (format 4).
    private static (uint, uint, int, bool)[] CharacterMap(byte[] b, int cmap)
    {
        int count = U16(b, cmap + 2);
        int best = -1, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            int r = cmap + 4 + 8 * i;
            int platform = U16(b, r), encoding = U16(b, r + 2);
            int sub = cmap + checked((int)U32(b, r + 4));
            int format = U16(b, sub);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            int rank = !unicode ? 0 : format == 12 ? 2 : format == 4 ? 1 : 0;
            if (rank > bestRank) (best, bestRank) = (sub, rank);
        }
        if (best < 0) return [];
        var ranges = new List<(uint, uint, int, bool)>();
        if (bestRank == 2)
        {
            uint groups = U32(b, best + 12);
            if (groups > 1_000_000) throw new FormatException("its character map is too large");
            for (int g = 0; g < groups; g++)
            {
                int r = best + 16 + 12 * g;
                ranges.Add((U32(b, r), U32(b, r + 4), checked((int)Math.Min(U32(b, r + 8), int.MaxValue)), true));
            }
        }
        else
        {
            int segments = U16(b, best + 6) / 2;
            int ends = best + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, offsets = deltas + 2 * segments;
            for (int s = 0; s < segments; s++)
            {
                uint end = (uint)U16(b, ends + 2 * s), start = (uint)U16(b, starts + 2 * s);
                short delta = (short)U16(b, deltas + 2 * s);
                int rangeOffset = U16(b, offsets + 2 * s);
                if (start > end || start == 0xFFFF) continue;
                if (rangeOffset == 0)
                {
                    ranges.Add((start, end, (int)((start + delta) & 0xFFFF), true));
                    continue;
                }
                // Glyphs looked up one by one in the glyph array the range points into.
                for (uint c = start; c <= end; c++)
                {
                    int at = offsets + 2 * s + rangeOffset + 2 * (int)(c - start);
                    int glyph = U16(b, at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    ranges.Add((c, c, glyph, false));
                }
            }
        }
        ranges.Sort((x, y) => x.Item1.CompareTo(y.Item1));
        return [.. ranges];
    }

    private static string Tag(byte[] b, int at)
    {
        if (at < 0 || at + 4 > b.Length) throw new FormatException("the file ends early");
        return string.Create(4, (b, at), static (span, s) => { for (int i = 0; i < 4; i++) span[i] = (char)s.b[s.at + i]; });
    }

    private static int U16(byte[] b, int at)
    {
        if (at < 0 || at + 2 > b.Length) throw new FormatException("the file ends early");
        return BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at));
    }

    private static uint U32(byte[] b, int at)
    {
        if (at < 0 || at + 4 > b.Length) throw new FormatException("the file ends early");
        return BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at));
    }
}
