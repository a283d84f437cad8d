namespace Tarn.Desktop;

/// <summary>Where the demo wallpapers live: wallpapers/ at the repository root (the folder holding Tarn.slnx).</summary>
public static class WallpaperFolders
{
    /// <summary>The folder name of the wallpaper that opens when none is named.</summary>
    public const string DefaultDemo = "autumn-lake";

    /// <summary>
    /// The repository root, found by walking up from the executable's folder and then from the working folder,
    /// so the previewer finds its demos however it was started; null outside a clone.
    /// </summary>
    public static string? RepositoryRoot()
    {
        return WalkUp(AppContext.BaseDirectory) ?? WalkUp(Directory.GetCurrentDirectory());

        static string? WalkUp(string start)
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Tarn.slnx"))) return dir.FullName;
            return null;
        }
    }

    /// <summary>The default demo's folder (<see cref="DefaultDemo"/>), or null when the repository cannot be found.</summary>
    public static string? DefaultWallpaper() => Find(DefaultDemo);

    /// <summary>The folder of a demo wallpaper by its folder name under wallpapers/, or null outside a clone.</summary>
    public static string? Find(string name) =>
        RepositoryRoot() is { } root ? Path.Combine(root, "wallpapers", name) : null;
}
