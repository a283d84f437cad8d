using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tarn.Desktop;

/// <summary>
/// Where the library window finds a wallpaper's moving preview: its own preview.gif (a package's, or a folder's), or
/// one made on the spot as <c>tarn pack</c> makes it and kept in <c>$XDG_CACHE_HOME/tarn/previews/</c>
/// (<c>~/.cache/tarn/previews/</c>) under the id and a stamp of the wallpaper's files, so a wallpaper changed since
/// gets a new one and the old one goes.
/// </summary>
internal static class PreviewCache
{
    /// <summary>
    /// The user's cache home as the XDG base directories have it: $XDG_CACHE_HOME when set to an absolute path, else
    /// $HOME/.cache; null when neither is known.
    /// </summary>
    public static string? CacheHome(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        string? xdg = environment("XDG_CACHE_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;
        string? home = environment("HOME");
        return string.IsNullOrEmpty(home) || !Path.IsPathRooted(home) ? null : Path.Combine(home, ".cache");
    }

    /// <summary>The folder made previews are kept in, for this process's environment; null without a cache home.</summary>
    public static string? Folder() => CacheHome(Environment.GetEnvironmentVariable) is { } home ? Path.Combine(home, "tarn", "previews") : null;

    /// <summary>The wallpaper's own preview, when it has one that is a regular file.</summary>
    public static string? OwnPreview(string wallpaperFolder)
    {
        string own = Path.Combine(wallpaperFolder, PackageRules.PreviewFileName);
        var info = new FileInfo(own);
        return info.Exists && info.LinkTarget is null ? own : null;
    }

    /// <summary>Where a made preview of an installed wallpaper is kept: the id and a stamp of its files as they are now.</summary>
    public static string MadePath(string cacheFolder, string id, string wallpaperFolder) =>
        Path.Combine(cacheFolder, $"{id}-{Stamp(wallpaperFolder)}.gif");

    /// <summary>Removes the previews made of an id before, all but the one to keep.</summary>
    public static void RemoveOlder(string cacheFolder, string id, string keep)
    {
        if (!Directory.Exists(cacheFolder)) return;
        foreach (var file in Directory.EnumerateFiles(cacheFolder, id + "-*.gif"))
        {
            // Another id may begin with this one and a dash: only this id's stamps go.
            string stamp = Path.GetFileNameWithoutExtension(file)[(id.Length + 1)..];
            if (file == keep || stamp.Length != StampLength || !stamp.All(char.IsAsciiHexDigitLower)) continue;
            try
            {
                File.Delete(file);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // An old preview left behind costs a little room.
            }
        }
    }

    private const int StampLength = 16;

    // The files beneath the folder, their names, sizes and times, hashed: any change of them changes the stamp.
    private static string Stamp(string folder)
    {
        var text = new StringBuilder();
        var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint };
        var files = new DirectoryInfo(folder).EnumerateFiles("*", options).OrderBy(f => f.FullName, StringComparer.Ordinal);
        foreach (var file in files)
            text.Append(CultureInfo.InvariantCulture, $"{Path.GetRelativePath(folder, file.FullName)}\0{file.Length}\0{file.LastWriteTimeUtc.Ticks}\n");
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..StampLength];
    }
}
