using System.Globalization;
using System.Text;

namespace Tarn.Desktop;

/// <summary>
/// What a wallpaper package (a zip file, "NAME.tarn") may hold, the same for <c>tarn pack</c>, which never writes a
/// package that breaks them, and <c>tarn install</c>, which refuses one that does: a package is untrusted input, so
/// every entry's name, kind and size is checked before anything of it is written.
/// </summary>
public static class PackageRules
{
    /// <summary>The file extension of a package.</summary>
    public const string Extension = ".tarn";

    /// <summary>The most entries (files and folders) a package holds.</summary>
    public const int MaxEntries = 10_000;

    /// <summary>The most bytes a package's files hold together once unpacked: 256 MiB.</summary>
    public const long MaxUnpackedBytes = 256L * 1024 * 1024;

    /// <summary>
    /// The most a package file itself may weigh: what its files hold unpacked and room for its headers (an entry stored
    /// without compression weighs what it holds).
    /// </summary>
    public const long MaxPackageBytes = MaxUnpackedBytes + 32L * 1024 * 1024;

    /// <summary>The highest compression ratio (unpacked bytes over packed bytes) of one entry, and of the package in all.</summary>
    public const int MaxRatio = 100;

    /// <summary>
    /// Below this many unpacked bytes an entry's ratio is not held against it, nor the package's in all: a few
    /// kilobytes of one repeated byte deflate two hundred to one and harm nothing, while the bound on what a package
    /// unpacks to holds all the same.
    /// </summary>
    public const long RatioFreeBytes = 64 * 1024;

    /// <summary>The longest name of an entry, in UTF-8 bytes, folders and all.</summary>
    public const int MaxNameBytes = 1024;

    /// <summary>The longest name of one file or folder within an entry's name, in UTF-8 bytes (as most file systems take).</summary>
    public const int MaxPartBytes = 255;

    /// <summary>The moving preview <c>tarn pack</c> puts at the top of a package, for the library to show.</summary>
    public const string PreviewFileName = "preview.gif";

    /// <summary>
    /// Why an entry's name (folders parted by '/', a folder's ending in '/') cannot be unpacked, or null when it can:
    /// empty, absolute, a drive letter, a backslash, a NUL or another control character, a "." or ".." part, an empty
    /// part, or too long.
    /// </summary>
    public static string? NameProblem(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0) return "it has no name";
        foreach (char c in name)
        {
            if (c == '\0') return "its name holds a NUL character";
            if (char.IsControl(c)) return "its name holds a control character";
            if (c == '\\') return "its name holds a backslash, which Windows reads as a folder separator";
        }
        if (name[0] == '/') return "its name is an absolute path";
        if (name.Length >= 2 && char.IsAsciiLetter(name[0]) && name[1] == ':') return "its name begins with a drive letter";
        if (Encoding.UTF8.GetByteCount(name) > MaxNameBytes) return $"its name is longer than {MaxNameBytes} bytes";
        string path = name.EndsWith('/') ? name[..^1] : name;
        foreach (string part in path.Split('/'))
        {
            if (part.Length == 0) return "its name has an empty part ('//')";
            if (part == "..") return "its name climbs out of the package's folder ('..')";
            if (part == ".") return "its name has a '.' part";
            if (Encoding.UTF8.GetByteCount(part) > MaxPartBytes) return $"a part of its name is longer than {MaxPartBytes} bytes";
        }
        return null;
    }

    /// <summary>
    /// The key two names are told apart by where a file system ignores case and the form of accents (macOS, Windows):
    /// names with the same key cannot live side by side there, so a package never holds two.
    /// </summary>
    public static string FoldedName(string name) =>
        name.Normalize(NormalizationForm.FormC).ToUpperInvariant();

    /// <summary>
    /// A name as messages show it: quoted, control characters and other invisible ones as \u escapes, cut after 200
    /// characters, so that a hostile name cannot write on the terminal.
    /// </summary>
    public static string Quote(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var text = new StringBuilder(Math.Min(name.Length, 200) + 2).Append('\'');
        for (int i = 0; i < name.Length && i < 200; i++)
        {
            char c = name[i];
            var category = char.GetUnicodeCategory(c);
            if (char.IsControl(c) || category is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                || char.IsSurrogate(c) && !(char.IsHighSurrogate(c) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1]) || char.IsLowSurrogate(c) && i > 0 && char.IsHighSurrogate(name[i - 1])))
                text.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            else text.Append(c);
        }
        if (name.Length > 200) text.Append('…');
        return text.Append('\'').ToString();
    }

    /// <summary>A count of bytes for messages: "1,999 bytes".</summary>
    internal static string Bytes(long bytes) => string.Create(CultureInfo.InvariantCulture, $"{bytes:N0} bytes");

    /// <summary>A ratio for messages: "1,024 to 1".</summary>
    internal static string Ratio(long unpacked, long packed) =>
        string.Create(CultureInfo.InvariantCulture, $"{unpacked / (double)Math.Max(packed, 1):N0} to 1");
}
