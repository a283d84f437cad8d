using System.Runtime.InteropServices;

namespace Tarn.Desktop;

/// <summary>
/// The system's fonts for characters the label font lacks, as fontconfig orders them for "sans": the first face of
/// that order whose character set has the character. Asked of the fontconfig library (libfontconfig) itself, once a
/// process, only when a label has a character its font does not; without the library there is no fallback.
/// </summary>
/// <remarks>
/// NOTE: the sorted set (and the character sets it holds) is kept for the process: the fonts of a running session do
/// not change, and a character is looked up in the sets already read. Only files of TrueType and OpenType faces are
/// offered, since those are what raylib draws.
/// </remarks>
internal static unsafe class FontFallback
{
    private static readonly Lazy<Entry[]> Sorted = new(Sort, LazyThreadSafetyMode.ExecutionAndPublication);
    private static delegate* unmanaged<nint, uint, int> hasChar;

    private readonly record struct Entry(string File, int Index, nint CharSet);

    /// <summary>The faces fontconfig offers for a character, best first, leaving out one file (the label font's own).</summary>
    public static List<(string File, int Index)> For(int codepoint, string? except)
    {
        var offered = new List<(string, int)>();
        foreach (var e in Sorted.Value)
            if (e.File != except && hasChar(e.CharSet, (uint)codepoint) != 0) offered.Add((e.File, e.Index));
        return offered;
    }

    private static Entry[] Sort()
    {
        if (!NativeLibrary.TryLoad("libfontconfig.so.1", out var lib)) return [];
        try
        {
            nint F(string name) => NativeLibrary.TryGetExport(lib, name, out var f) ? f : throw new EntryPointNotFoundException(name);
            var init = (delegate* unmanaged<nint>)F("FcInitLoadConfigAndFonts");
            var parse = (delegate* unmanaged<byte*, nint>)F("FcNameParse");
            var substitute = (delegate* unmanaged<nint, nint, int, int>)F("FcConfigSubstitute");
            var defaults = (delegate* unmanaged<nint, void>)F("FcDefaultSubstitute");
            var sort = (delegate* unmanaged<nint, nint, int, nint, int*, FontSet*>)F("FcFontSort");
            var getString = (delegate* unmanaged<nint, byte*, int, byte**, int>)F("FcPatternGetString");
            var getInteger = (delegate* unmanaged<nint, byte*, int, int*, int>)F("FcPatternGetInteger");
            var getCharSet = (delegate* unmanaged<nint, byte*, int, nint*, int>)F("FcPatternGetCharSet");
            var destroy = (delegate* unmanaged<nint, void>)F("FcPatternDestroy");
            hasChar = (delegate* unmanaged<nint, uint, int>)F("FcCharSetHasChar");

            nint config = init();
            if (config == 0) return [];
            nint pattern;
            fixed (byte* sans = "sans"u8) pattern = parse(sans);
            if (pattern == 0) return [];
            const int MatchPattern = 0;
            substitute(config, pattern, MatchPattern);
            defaults(pattern);
            int result = 0;
            // Trimmed: a face that adds no character to those before it is left out.
            var set = sort(config, pattern, 1, 0, &result);
            destroy(pattern);
            if (set == null) return [];
            var entries = new List<Entry>(set->Count);
            for (int i = 0; i < set->Count; i++)
            {
                nint font = set->Fonts[i];
                byte* file = null;
                int index = 0;
                nint charset = 0;
                fixed (byte* fileKey = "file"u8, indexKey = "index"u8, charsetKey = "charset"u8)
                {
                    if (getString(font, fileKey, 0, &file) != 0 || file == null) continue;
                    getInteger(font, indexKey, 0, &index);
                    if (getCharSet(font, charsetKey, 0, &charset) != 0 || charset == 0) continue;
                }
                string path = Marshal.PtrToStringUTF8((nint)file) ?? "";
                if (IsOutline(path)) entries.Add(new Entry(path, index, charset));
            }
            return [.. entries];
        }
        catch (EntryPointNotFoundException)
        {
            return [];
        }
    }

    private static bool IsOutline(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)
        || path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otc", StringComparison.OrdinalIgnoreCase);

    // fontconfig's FcFontSet: how many fonts, room for how many, and the patterns.
    [StructLayout(LayoutKind.Sequential)]
    private struct FontSet
    {
        public int Count;
        public int Size;
        public nint* Fonts;
    }
}
