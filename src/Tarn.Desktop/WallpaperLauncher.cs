namespace Tarn.Desktop;

/// <summary>Loads a wallpaper folder into an engine and opens its first scene.</summary>
public static class WallpaperLauncher
{
    /// <summary>
    /// Fills the engine's scene list from the folder and loads scene 0; gives the wallpaper's name. Throws
    /// <see cref="WallpaperLoadException"/> when the folder cannot be used; nothing is loaded then.
    /// </summary>
    public static string Start(Engine engine, string folder)
    {
        if (!Directory.Exists(folder)) throw new WallpaperLoadException($"The wallpaper folder '{folder}' does not exist.");
        // Until scene files can be read, every folder runs the built-in demo scenes.
        BuiltInDemo.Fill(engine);
        engine.LoadScene(0);
        return Path.GetFileName(Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar));
    }
}
