namespace Tarn.Desktop;

/// <summary>Loads a wallpaper folder into an engine and opens its first scene.</summary>
public static class WallpaperLauncher
{
    /// <summary>
    /// Reads and checks the folder's manifest and scene files, hands them to the engine (resources, named assets,
    /// screen size, scene list) and loads scene 0; gives the wallpaper's name. Throws
    /// <see cref="WallpaperLoadException"/> with every problem when the folder is refused; nothing of a refused
    /// scene stays loaded.
    /// </summary>
    public static Wallpaper Start(Engine engine, string folder)
    {
        if (!Directory.Exists(folder)) throw new WallpaperLoadException($"The wallpaper folder '{folder}' does not exist.");
        Wallpaper wallpaper;
        try
        {
            wallpaper = Wallpaper.Load(folder);
            if (wallpaper.Scenes.Count == 0) throw new WallpaperLoadException($"The wallpaper '{folder}' lists no scenes in its {Wallpaper.ManifestFileName}.");
            wallpaper.Apply(engine);
            engine.LoadScene(0);
        }
        catch (SceneFileException ex)
        {
            throw new WallpaperLoadException($"The wallpaper '{folder}' cannot be opened. {ex.Message}", ex);
        }
        return wallpaper;
    }
}
