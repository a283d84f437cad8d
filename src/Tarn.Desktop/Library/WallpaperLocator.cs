namespace Tarn.Desktop;

/// <summary>
/// What every command that takes a WALLPAPER does with the text: a folder of that name (a path, relative to the
/// working folder or to the file that names it) is the wallpaper; otherwise an id of an installed wallpaper names its
/// folder in the library. A folder wins over an installed id of the same text, as a path typed on a command line
/// means that path; an installed wallpaper is always reached by the path <c>tarn list</c> shows.
/// </summary>
public static class WallpaperLocator
{
    /// <summary>
    /// The folder a text names, full path; false with the reason ("... does not exist", "... is a package") when it
    /// names none. <paramref name="relativeTo"/> is the folder a relative path is read from (the working folder when null).
    /// </summary>
    public static bool TryResolve(string text, WallpaperLibrary? library, out string folder, out string error, string? relativeTo = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        folder = "";
        error = "";
        if (string.IsNullOrWhiteSpace(text) || text.Contains('\0', StringComparison.Ordinal))
        {
            error = "no wallpaper is named: give a wallpaper folder or the id of an installed wallpaper (tarn list shows them)";
            return false;
        }
        string path = relativeTo is null ? Path.GetFullPath(text) : Path.GetFullPath(text, relativeTo);
        if (Directory.Exists(path))
        {
            folder = Path.TrimEndingDirectorySeparator(path);
            return true;
        }
        if (library is not null && library.Has(text))
        {
            folder = library.FolderOf(text);
            return true;
        }
        if (File.Exists(path))
            error = text.EndsWith(PackageRules.Extension, StringComparison.OrdinalIgnoreCase)
                ? $"'{text}' is a package; install it first (tarn install {text}) and name it by its id"
                : $"'{text}' is a file, not a wallpaper folder";
        else if (WallpaperId.IsValid(text))
            error = $"'{text}' is neither a wallpaper folder nor an installed wallpaper: the wallpaper folder does not exist and no wallpaper of that id is installed (tarn list shows them)";
        else error = $"the wallpaper folder '{text}' does not exist";
        return false;
    }

    /// <summary>The folder a text names in the user's library or as a path, or throws <see cref="WallpaperLoadException"/> with the reason.</summary>
    public static string Resolve(string text) =>
        TryResolve(text, WallpaperLibrary.ForUser(), out string folder, out string error) ? folder : throw new WallpaperLoadException(error);
}
