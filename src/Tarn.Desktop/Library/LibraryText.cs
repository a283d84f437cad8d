using System.Globalization;
using System.Text;

namespace Tarn.Desktop;

/// <summary>How the library's commands write sizes and the texts that come from a wallpaper's files.</summary>
internal static class LibraryText
{
    /// <summary>A size for people: "812 bytes", "14.2 KiB", "1.6 MiB".</summary>
    public static string Size(long bytes) => bytes switch
    {
        < 1024 => string.Create(CultureInfo.InvariantCulture, $"{bytes} bytes"),
        < 1024 * 1024 => string.Create(CultureInfo.InvariantCulture, $"{bytes / 1024.0:0.#} KiB"),
        _ => string.Create(CultureInfo.InvariantCulture, $"{bytes / (1024.0 * 1024):0.#} MiB"),
    };

    /// <summary>
    /// A text from a wallpaper (its name) as a terminal may show it: control and format characters become '?', and it
    /// is cut after the characters given.
    /// </summary>
    public static string Printable(string text, int most = 60)
    {
        ArgumentNullException.ThrowIfNull(text);
        var result = new StringBuilder(Math.Min(text.Length, most + 1));
        foreach (char c in text)
        {
            if (result.Length == most)
            {
                result.Append('…');
                break;
            }
            result.Append(char.IsControl(c) || char.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator ? '?' : c);
        }
        return result.ToString();
    }
}
