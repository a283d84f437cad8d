using System.Globalization;
using System.Text;

namespace Tarn.Desktop;

/// <summary>
/// The id of an installed wallpaper: the name of its folder in the library, and what every command takes in place of
/// a wallpaper folder. An id is 1 to <see cref="MaxLength"/> characters of lower-case ASCII letters, digits, '-' and
/// '_', beginning with a letter or a digit, so it is a folder name on every system, never hidden, never "." or "..",
/// and never read as an option. It is made from the package's file name (without ".tarn") or the folder's name.
/// </summary>
public static class WallpaperId
{
    /// <summary>The longest id.</summary>
    public const int MaxLength = 64;

    /// <summary>What an id is, for messages.</summary>
    public const string Rules = "1 to 64 lower-case letters a-z, digits, '-' and '_', beginning with a letter or a digit";

    /// <summary>Whether a text is an id as it stands.</summary>
    public static bool IsValid(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > MaxLength || !char.IsAsciiLetterLower(text[0]) && !char.IsAsciiDigit(text[0])) return false;
        foreach (char c in text)
            if (!IsIdCharacter(c)) return false;
        return true;
    }

    /// <summary>
    /// The id made from a file or folder name: letters without their accents and in lower case, every run of other
    /// characters one '-', '-' and '_' trimmed from the ends, cut to <see cref="MaxLength"/>. A package's ".tarn" is
    /// dropped first. False when nothing is left (a name of symbols only).
    /// </summary>
    public static bool TryDerive(string name, out string id)
    {
        ArgumentNullException.ThrowIfNull(name);
        string stem = Path.GetFileName(Path.TrimEndingDirectorySeparator(name));
        if (stem.EndsWith(PackageRules.Extension, StringComparison.OrdinalIgnoreCase)) stem = stem[..^PackageRules.Extension.Length];
        var text = new StringBuilder(stem.Length);
        bool dash = false;
        foreach (char c in stem.Normalize(NormalizationForm.FormD))
        {
            if (CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.NonSpacingMark) continue;
            char lower = char.ToLowerInvariant(c);
            if (IsIdCharacter(lower))
            {
                text.Append(lower);
                dash = false;
            }
            else if (!dash)
            {
                text.Append('-');
                dash = true;
            }
        }
        id = text.ToString().Trim('-', '_');
        if (id.Length > MaxLength) id = id[..MaxLength].TrimEnd('-', '_');
        return IsValid(id);
    }

    private static bool IsIdCharacter(char c) => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c is '-' or '_';
}
