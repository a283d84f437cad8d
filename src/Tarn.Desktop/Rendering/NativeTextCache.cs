using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// Native UTF-8 copies of the texts the renderer draws, with their measured size, so that drawing the same text
/// again allocates nothing. Texts that change every frame make new entries; the cache is emptied when it grows
/// past a bound.
/// </summary>
internal sealed unsafe class NativeTextCache : IDisposable
{
    private const int MaxEntries = 512;
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);

    /// <summary>A cached text: its native bytes and its size at the font's base size.</summary>
    public readonly record struct Entry(nint Utf8, Vector2 Size);

    /// <summary>The cached entry of a text, made and measured with the font on first use.</summary>
    public Entry Get(string text, Font font, float spacing)
    {
        if (entries.TryGetValue(text, out var entry)) return entry;
        if (entries.Count >= MaxEntries) Clear();
        nint utf8 = Marshal.StringToCoTaskMemUTF8(text);
        var size = Raylib.MeasureTextEx(font, (sbyte*)utf8, font.BaseSize, spacing);
        entry = new Entry(utf8, size);
        entries[text] = entry;
        return entry;
    }

    /// <summary>Counts the clears: an entry kept from an earlier generation points at freed memory.</summary>
    public int Generation { get; private set; }

    /// <summary>The size of a text at the font's base size, without keeping a copy of it when it is not cached.</summary>
    public Vector2 Measure(string text, Font font, float spacing)
    {
        if (entries.TryGetValue(text, out var entry)) return entry.Size;
        nint utf8 = Marshal.StringToCoTaskMemUTF8(text);
        try { return Raylib.MeasureTextEx(font, (sbyte*)utf8, font.BaseSize, spacing); }
        finally { Marshal.FreeCoTaskMem(utf8); }
    }

    /// <summary>Frees every entry (texts measured with another font must be measured again).</summary>
    public void Clear()
    {
        foreach (var e in entries.Values) Marshal.FreeCoTaskMem(e.Utf8);
        entries.Clear();
        Generation++;
    }

    public void Dispose() => Clear();
}
