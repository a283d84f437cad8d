using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// The wallpaper's settings in a window of their own (<c>desktop WALLPAPER --settings</c>, or the double tap on the
/// desktop): the running desktop's picture quality (<see cref="QualityRow"/>), then the previewer's settings screen over
/// a host app on the user's store. No wallpaper runs here; each change
/// is written within <see cref="WriteInterval"/>, and the desktop's wallpaper (or a previewer) follows the file and
/// shows it. Changes written by them show here in turn.
/// </summary>
public static class SettingsWindow
{
    /// <summary>How soon a change is written, in seconds: soon, as a wallpaper in another process waits for it.</summary>
    public const float WriteInterval = 0.1f;

    /// <summary>The window's width in pixels.</summary>
    public const int Width = 480;

    /// <summary>The beginning of the window's title, which the wallpaper's name follows.</summary>
    public const string TitlePrefix = "Tarn settings - ";

    /// <summary>Opens the window and runs it until it is closed; gives the exit code. Check the display first.</summary>
    public static int Run(string folder)
    {
        var (wallpaper, engine, host) = OpenHostApp(folder);
        using var owned = host;
        using var stopping = new StopSignals();

        GraphicsContext.Open(Width, 600, TitlePrefix + wallpaper.Name, ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        // Escape belongs to the text fields (it gives up an edit), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(30);
        var font = SystemFont.Load(32);
        try
        {
            var theme = new Theme { Font = font.Font };
            // Clicks and keys from queues, so one shorter than a frame counts.
            using var queue = QueuedInput.ForWindow();
            var ui = new Ui(theme, new RaylibUiInput(queue), new RaylibUiPainter(theme));
            var screen = new SettingsScreen();
            var quality = QualityRow.ForUser();
            for (int frame = 0; !stopping.Requested && !Raylib.WindowShouldClose(); frame++)
            {
                queue.Poll();
                host.Update(Raylib.GetFrameTime());
                Raylib.BeginDrawing();
                Draw(ui, quality, screen, theme, host, engine, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                Raylib.EndDrawing();
                // Once laid out, the window takes the height of its controls (within the monitor's).
                if (frame == 0) FitHeight(ui.ContentHeight);
            }
        }
        finally
        {
            font.Dispose();
            GraphicsContext.Close();
        }
        return 0;
    }

    /// <summary>
    /// Reads the wallpaper and its manifest and opens a host app on the user's store that sends nothing to a scene; throws
    /// <see cref="WallpaperLoadException"/> with what is wrong.
    /// </summary>
    internal static (Wallpaper Wallpaper, Engine Engine, SimulatedHostApp Host) OpenHostApp(string folder)
    {
        if (!Directory.Exists(folder)) throw new WallpaperLoadException($"The wallpaper folder '{folder}' does not exist.");
        Wallpaper wallpaper;
        SettingsManifest manifest;
        try
        {
            wallpaper = Wallpaper.Load(folder);
            if (wallpaper.SettingsPath is not { } manifestPath)
                throw new WallpaperLoadException($"The wallpaper '{wallpaper.Name}' has no settings manifest, so it has no settings to change.");
            manifest = SettingsManifest.Load(manifestPath, wallpaper.SettingsName);
        }
        catch (Exception ex) when (ex is SceneFileException or SettingsFileException)
        {
            throw new WallpaperLoadException($"The wallpaper '{folder}' cannot be opened. {ex.Message}", ex);
        }

        var engine = new Engine();
        engine.Log.AddSink(new ConsoleLogSink());
        var host = new SimulatedHostApp(engine, manifest, UserSettingsStore.ForWallpaper(Path.GetFileName(wallpaper.Folder)))
        {
            SendsToScene = false,
            WriteInterval = WriteInterval,
        };
        foreach (var problem in host.Problems) engine.Log.Warning(problem);
        return (wallpaper, engine, host);
    }

    /// <summary>One frame of the settings screen over the whole current target of a size in pixels.</summary>
    internal static void Draw(Ui ui, QualityRow quality, SettingsScreen screen, Theme theme, SimulatedHostApp host, Engine engine, int width, int height)
    {
        Raylib.ClearBackground(new Raylib_cs.Color(theme.Background.r, theme.Background.g, theme.Background.b, (byte)255));
        ui.Begin(new Rectangle(0, 0, width, height));
        quality.Draw(ui, Raylib.GetTime());
        screen.Draw(ui, host, engine.Log);
        ui.End();
    }

    /// <summary>The window's height for its controls' height, within most of the monitor's (0 when unknown).</summary>
    internal static int FittedHeight(float content, int monitorHeight)
    {
        int most = monitorHeight > 0 ? (int)(monitorHeight * 0.85f) : 800;
        return Math.Clamp((int)MathF.Ceiling(content), 160, Math.Max(160, most));
    }

    private static void FitHeight(float content)
    {
        Raylib.SetWindowSize(Width, FittedHeight(content, Raylib.GetMonitorHeight(Raylib.GetCurrentMonitor())));
    }
}
