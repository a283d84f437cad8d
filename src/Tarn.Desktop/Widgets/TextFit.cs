namespace Tarn.Desktop;

/// <summary>Fitting text into a width: the longest start that fits, and lines broken at spaces.</summary>
internal static class TextFit
{
    /// <summary>The longest start of a text that fits a width at a font size, and its width.</summary>
    public static ReadOnlySpan<char> Start(IUiPainter painter, ReadOnlySpan<char> text, float maxWidth, float size, out float width)
    {
        width = painter.MeasureText(text, size);
        if (width <= maxWidth) return text;
        int lo = 0, hi = text.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (painter.MeasureText(text[..mid], size) <= maxWidth) lo = mid;
            else hi = mid - 1;
        }
        width = painter.MeasureText(text[..lo], size);
        return text[..lo];
    }

    /// <summary>
    /// The first line of a text broken to a width: cut at the last space that lets it fit, inside a word only when
    /// the word alone is wider (at least one character, so a narrow width still makes progress). rest is what follows,
    /// without the spaces at the break.
    /// </summary>
    public static ReadOnlySpan<char> Line(IUiPainter painter, ReadOnlySpan<char> text, float maxWidth, float size, out ReadOnlySpan<char> rest)
    {
        var fits = Start(painter, text, maxWidth, size, out _);
        if (fits.Length == text.Length)
        {
            rest = [];
            return text;
        }
        // A space just after the part that fits is a break too.
        int space = text[..(fits.Length + 1)].LastIndexOf(' ');
        int cut = space > 0 ? space : Math.Max(1, fits.Length);
        rest = text[cut..].TrimStart(' ');
        return text[..cut].TrimEnd(' ');
    }
}
