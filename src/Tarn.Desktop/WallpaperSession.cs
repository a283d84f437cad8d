namespace Tarn.Desktop;

/// <summary>
/// A wallpaper folder running in an engine with everything around it on a phone: the simulated host app (when the
/// wallpaper has a settings manifest), the simulated device, and a log of the engine's entries. The window and the
/// render command both start here, so a rendered frame is what the window would show.
/// </summary>
public sealed class WallpaperSession : IDisposable
{
    private readonly string? temporarySettings;

    private WallpaperSession(Engine engine, Wallpaper wallpaper, SimulatedHostApp? hostApp, SimulatedDevice device, string? temporarySettings)
    {
        Engine = engine;
        Wallpaper = wallpaper;
        HostApp = hostApp;
        Device = device;
        this.temporarySettings = temporarySettings;
    }

    public Engine Engine { get; }

    public Wallpaper Wallpaper { get; }

    /// <summary>The host app, or null when the wallpaper has no settings manifest.</summary>
    public SimulatedHostApp? HostApp { get; }

    public SimulatedDevice Device { get; }

    /// <summary>
    /// Reads the wallpaper, opens its host app (the overrides checked and stored before any frame, so the scene's
    /// "listSettings" is answered with them), hands the wallpaper to a new engine, sets up the phone and loads
    /// scene 0. Log sinks given are attached first, so they see every entry. Throws
    /// <see cref="WallpaperLoadException"/> with what is wrong; nothing stays open then.
    /// </summary>
    public static WallpaperSession Open(string folder, SessionOptions options, params ILogSink[] sinks)
    {
        if (!Directory.Exists(folder)) throw new WallpaperLoadException($"The wallpaper folder '{folder}' does not exist.");
        var engine = new Engine();
        foreach (var sink in sinks) engine.Log.AddSink(sink);
        Wallpaper wallpaper;
        try
        {
            wallpaper = Wallpaper.Load(folder);
        }
        catch (SceneFileException ex)
        {
            throw new WallpaperLoadException($"The wallpaper '{folder}' cannot be opened. {ex.Message}", ex);
        }
        if (wallpaper.Scenes.Count == 0) throw new WallpaperLoadException($"The wallpaper '{folder}' lists no scenes in its {Wallpaper.ManifestFileName}.");

        string? temp = null;
        SimulatedHostApp? hostApp = null;
        try
        {
            if (wallpaper.SettingsPath is { } manifestPath)
            {
                var manifest = LoadManifest(manifestPath);
                UserSettingsStore store;
                if (options.UseUserSettings) store = UserSettingsStore.ForWallpaper(Path.GetFileName(wallpaper.Folder), options.ConfigRoot);
                else
                {
                    temp = Path.Combine(Path.GetTempPath(), "tarn-settings-" + Guid.NewGuid().ToString("N"));
                    store = new UserSettingsStore(temp);
                }
                StoreOverrides(manifest, store, options.Overrides);
                hostApp = new SimulatedHostApp(engine, manifest, store);
                if (options.WireObserver is { } observer) hostApp.WireMessage += observer;
                foreach (var problem in hostApp.Problems) engine.Log.Warning(problem);
            }
            else if (options.Overrides.Count > 0)
                throw new WallpaperLoadException($"--set '{options.Overrides[0].Key}': the wallpaper '{wallpaper.Name}' has no settings manifest, so it takes no settings.");

            wallpaper.Apply(engine);
            var device = new SimulatedDevice(engine, options.PageCount);
            if (options.ScreenSize is { } size) device.SetScreenSize(size.Width, size.Height);
            if (options.Orientation is { } orientation) device.SetOrientation(orientation);
            if (options.Page is { } page) device.JumpToPage(page);
            if (options.Tilt is { } tilt)
            {
                device.Tilt.Pinned = true;
                device.Tilt.Hold(tilt);
                device.Update(0f);
            }
            engine.LoadScene(0);
            return new WallpaperSession(engine, wallpaper, hostApp, device, temp);
        }
        catch (Exception ex) when (ex is SceneFileException or SettingsFileException or ArgumentException)
        {
            hostApp?.Dispose();
            DeleteQuietly(temp);
            throw new WallpaperLoadException($"The wallpaper '{folder}' cannot be opened. {ex.Message}", ex);
        }
        catch
        {
            hostApp?.Dispose();
            DeleteQuietly(temp);
            throw;
        }
    }

    /// <summary>Takes the host app off the engine and removes a temporary settings folder.</summary>
    public void Dispose()
    {
        HostApp?.Dispose();
        DeleteQuietly(temporarySettings);
    }

    private static SettingsManifest LoadManifest(string path)
    {
        try
        {
            return SettingsManifest.Load(path);
        }
        catch (SettingsFileException ex)
        {
            throw new WallpaperLoadException($"The settings manifest cannot be read. {ex.Message}", ex);
        }
    }

    // Overrides are checked all at once against the manifest and written into the store with the values it already
    // holds, so the host app reads them as the user's own. A wrong key or value refuses the whole session.
    private static void StoreOverrides(SettingsManifest manifest, UserSettingsStore store, IReadOnlyList<KeyValuePair<string, string>> overrides)
    {
        if (overrides.Count == 0) return;
        var values = store.Load().Values;
        foreach (var (key, text) in overrides)
        {
            if (!manifest.TryGet(key, out var setting))
                throw new WallpaperLoadException($"--set {key}=...: the settings manifest has no setting '{key}' (it has {string.Join(", ", manifest.Settings.Select(s => s.Key))}).");
            if (!setting.TryNormalise(text, out var normalised, out var fault))
                throw new WallpaperLoadException($"--set {key}={text}: {fault}.");
            values[key] = normalised;
        }
        store.Save(values);
    }

    private static void DeleteQuietly(string? folder)
    {
        if (folder is null) return;
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A temporary folder left behind is harmless.
        }
    }
}
