using System.Globalization;
using System.Text;

namespace Tarn.Desktop;

/// <summary>
/// A length of time as a playlist writes it: whole numbers each followed by its unit, largest first, "d" days, "h"
/// hours, "m" minutes, "s" seconds: "30m", "1h30m", "90s", "2d".
/// </summary>
public static class PlaylistDuration
{
    /// <summary>Reads a length; false when the text is not one.</summary>
    public static bool TryParse(string text, out TimeSpan length)
    {
        ArgumentNullException.ThrowIfNull(text);
        length = TimeSpan.Zero;
        if (text.Length is 0 or > 32) return false;
        const string units = "dhms";
        int at = 0, lastUnit = -1;
        long seconds = 0;
        while (at < text.Length)
        {
            int start = at;
            while (at < text.Length && char.IsAsciiDigit(text[at])) at++;
            if (at == start || at == text.Length || at - start > 9) return false;
            int unit = units.IndexOf(text[at], StringComparison.Ordinal);
            if (unit <= lastUnit) return false;
            long n = long.Parse(text.AsSpan(start, at - start), NumberStyles.None, CultureInfo.InvariantCulture);
            seconds += n * unit switch { 0 => 86_400L, 1 => 3_600L, 2 => 60L, _ => 1L };
            lastUnit = unit;
            at++;
        }
        length = TimeSpan.FromSeconds(seconds);
        return true;
    }

    /// <summary>A length as a playlist writes it: "1h30m"; "0s" for none.</summary>
    public static string Format(TimeSpan length)
    {
        long seconds = (long)Math.Round(Math.Abs(length.TotalSeconds));
        if (seconds == 0) return "0s";
        var text = new StringBuilder();
        foreach (var (unit, size) in new[] { ('d', 86_400L), ('h', 3_600L), ('m', 60L), ('s', 1L) })
        {
            if (seconds < size) continue;
            text.Append(CultureInfo.InvariantCulture, $"{seconds / size}{unit}");
            seconds %= size;
        }
        return text.ToString();
    }
}
