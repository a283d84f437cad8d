namespace Tarn.Desktop;

/// <summary>
/// A wallpaper folder running in an engine with everything around it on a phone: the simulated host app (when the
/// wallpaper has a settings manifest), the simulated device, and a log of the engine's entries. The window and the
/// render command both start here, so a rendered frame is what the window would show.
/// </summary>
public sealed class WallpaperSession : IDisposable
{
    private readonly string folder;
    private readonly SessionOptions options;
    private readonly ILogSink[] sinks;
    private string? temporarySettings;

    private WallpaperSession(string folder, SessionOptions options, ILogSink[] sinks, Engine engine, Wallpaper wallpaper,
        SimulatedHostApp? hostApp, SimulatedDevice device, string? temporarySettings)
    {
        this.folder = folder;
        this.options = options;
        this.sinks = sinks;
        Engine = engine;
        Wallpaper = wallpaper;
        HostApp = hostApp;
        Device = device;
        this.temporarySettings = temporarySettings;
        if (hostApp is not null) hostApp.RestartRequested += () => RestartPending = true;
    }

    public Engine Engine { get; }

    public Wallpaper Wallpaper { get; }

    /// <summary>The host app, or null when the wallpaper has no settings manifest.</summary>
    public SimulatedHostApp? HostApp { get; }

    public SimulatedDevice Device { get; }

    /// <summary>
    /// Whether the host app asked for the wallpaper to be started afresh (a setting went back to the scene's own
    /// value, which no message can undo); the window answers with <see cref="Restart"/> between frames.
    /// </summary>
    public bool RestartPending { get; private set; }

    /// <summary>
    /// Reads the wallpaper, opens its host app (the overrides checked and stored before any frame, so the scene's
    /// "listSettings" is answered with them), hands the wallpaper to a new engine, sets up the phone and loads
    /// scene 0. Log sinks given are attached first, so they see every entry. Throws
    /// <see cref="WallpaperLoadException"/> with what is wrong; nothing stays open then.
    /// </summary>
    public static WallpaperSession Open(string folder, SessionOptions options, params ILogSink[] sinks)
    {
        var (wallpaper, manifest) = Read(folder);
        return Start(folder, options, sinks, wallpaper, manifest, previous: null);
    }

    /// <summary>
    /// Starts the wallpaper afresh, as a phone's wallpaper service reloads it: the files are read again, then this
    /// session stops (its scenes unloaded with their destruction steps, its host class off the bridge, the class-level
    /// hubs back to their first state as in a new process), and a new engine opens the wallpaper with the same log
    /// sinks, the same settings store (the user's values as saved; the overrides are not applied again) and the phone
    /// as it was. Use the returned session from then on; this one is disposed. When the files no longer open, a
    /// <see cref="WallpaperLoadException"/> is thrown and this session runs on untouched.
    /// </summary>
    public WallpaperSession Restart()
    {
        // Asked once: a restart that fails is not tried again until the host app asks anew.
        RestartPending = false;
        var (wallpaper, manifest) = Read(folder);
        Stop();
        string? temp = temporarySettings;
        // The temporary settings folder moves to the new session, which removes it when it ends.
        temporarySettings = null;
        return Start(folder, options, sinks, wallpaper, manifest, this, temp);
    }

    // The steps that can refuse the wallpaper without touching a running one.
    private static (Wallpaper Wallpaper, SettingsManifest? Manifest) Read(string folder)
    {
        if (!Directory.Exists(folder)) throw new WallpaperLoadException($"The wallpaper folder '{folder}' does not exist.");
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
        return (wallpaper, wallpaper.SettingsPath is { } path ? LoadManifest(path) : null);
    }

    private static WallpaperSession Start(string folder, SessionOptions options, ILogSink[] sinks, Wallpaper wallpaper,
        SettingsManifest? manifest, WallpaperSession? previous, string? carriedTemp = null)
    {
        var engine = new Engine();
        foreach (var sink in sinks) engine.Log.AddSink(sink);
        string? temp = carriedTemp;
        SimulatedHostApp? hostApp = null;
        try
        {
            if (manifest is not null)
            {
                UserSettingsStore store;
                if (options.UseUserSettings) store = UserSettingsStore.ForWallpaper(Path.GetFileName(wallpaper.Folder), options.ConfigRoot);
                else
                {
                    temp ??= Path.Combine(Path.GetTempPath(), "tarn-settings-" + Guid.NewGuid().ToString("N"));
                    store = new UserSettingsStore(temp);
                }
                // On a restart the overrides are in the store already, perhaps changed by the user since.
                if (previous is null) StoreOverrides(manifest, store, options.Overrides);
                hostApp = new SimulatedHostApp(engine, manifest, store);
                if (options.WireObserver is { } observer) hostApp.WireMessage += observer;
                foreach (var problem in hostApp.Problems) engine.Log.Warning(problem);
            }
            else if (options.Overrides.Count > 0 && previous is null)
                throw new WallpaperLoadException($"--set '{options.Overrides[0].Key}': the wallpaper '{wallpaper.Name}' has no settings manifest, so it takes no settings.");

            wallpaper.Apply(engine);
            var device = new SimulatedDevice(engine, options.PageCount);
            if (previous is not null)
            {
                device.TakeOver(previous.Device);
                engine.Time.TimeScale = previous.Engine.Time.TimeScale;
            }
            else
            {
                if (options.ScreenSize is { } size) device.SetScreenSize(size.Width, size.Height);
                if (options.Orientation is { } orientation) device.SetOrientation(orientation);
                if (options.Page is { } page) device.JumpToPage(page);
                if (options.Tilt is { } tilt)
                {
                    device.Tilt.Pinned = true;
                    device.Tilt.Hold(tilt);
                    device.Update(0f);
                }
            }
            engine.LoadScene(0);
            return new WallpaperSession(folder, options, sinks, engine, wallpaper, hostApp, device, temp);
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

    // Ends the scenes as an unload does (destruction steps clear the proxy's and the hub's registries), writes the host
    // app's pending values (the new session reads them from the file) and takes its host class off the bridge, and
    // puts the class-level state of the hubs back as a new process has it.
    private void Stop()
    {
        Engine.MakeCurrent();
        foreach (var scene in Engine.LoadedScenes.ToArray()) Engine.Unload(scene);
        HostApp?.Dispose();
        EventsProxy.Reset();
        Settings.Reset();
        CameraController.ResetStatics();
        TouchDetector.ResetStatics();
    }

    /// <summary>Writes the host app's pending values, takes it off the engine and removes a temporary settings folder.</summary>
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
        var values = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var (key, text) in overrides)
        {
            if (!manifest.TryGet(key, out var setting))
                throw new WallpaperLoadException($"--set {key}=...: the settings manifest has no setting '{key}' (it has {string.Join(", ", manifest.Settings.Select(s => s.Key))}).");
            if (!setting.TryNormalise(text, out var normalised, out var fault))
                throw new WallpaperLoadException($"--set {key}={text}: {fault}.");
            values[key] = normalised;
        }
        // Put over the file as it is when written, so a value another process wrote meanwhile stays.
        store.Change(stored =>
        {
            foreach (var (key, value) in values) stored[key] = value;
        });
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
