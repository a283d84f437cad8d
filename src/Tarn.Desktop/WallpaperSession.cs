using System.Diagnostics.CodeAnalysis;
using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// A wallpaper folder running on a simulated phone, as one unit that the previewer window, the render command and the
/// desktop host share, so a rendered frame is what the window would show. It owns everything that belongs to the
/// running wallpaper: the engine with its log sinks, the simulated host app (when the wallpaper has a settings
/// manifest) and its settings store, the phone (<see cref="Device"/>), the engine's event subscriptions, and once
/// loaded the renderer's per-wallpaper GPU state and the sound.
/// </summary>
/// <remarks>
/// <see cref="Restart"/> stops the wallpaper and starts it again in place: <see cref="Engine"/>, <see cref="Wallpaper"/>
/// and <see cref="HostApp"/> are new afterwards; the phone, the settings store, the renderer and the audio device stay.
/// Whatever works on the wallpaper holds the session and reads these at use, never keeps them, so a restart rewires
/// nothing outside the session. Everything here runs on one thread: the window's, which is also the GL thread once a
/// renderer is loaded.
/// </remarks>
public sealed class WallpaperSession : IDisposable
{
    /// <summary>What the log says when a setting that went back to the scene's own value restarted the wallpaper.</summary>
    public const string SettingRestartReason = "a setting went back to the scene's own value, which only a new start can show.";

    private readonly string folder;
    private readonly SessionOptions options;
    private readonly ILogSink[] sinks;
    private readonly Action openSettings;
    private readonly Action restartRequested;
    // Made at the first start that has a manifest and kept: a restart reads the user's values from the same place.
    private UserSettingsStore? store;
    private string? temporarySettings;
    private bool disposed;

    private WallpaperSession(string folder, SessionOptions options, ILogSink[] sinks, Wallpaper wallpaper, SettingsManifest? manifest)
    {
        this.folder = folder;
        this.options = options;
        this.sinks = sinks;
        openSettings = () => OpenSettingsRequested?.Invoke();
        restartRequested = () => RestartPending = true;
        try
        {
            Start(wallpaper, manifest, stopped: null);
        }
        catch
        {
            DeleteQuietly(temporarySettings);
            throw;
        }
    }

    /// <summary>The engine the wallpaper runs in; a new one after each restart.</summary>
    public Engine Engine { get; private set; }

    /// <summary>The wallpaper's description as read from its folder; read again at each restart.</summary>
    public Wallpaper Wallpaper { get; private set; }

    /// <summary>The host app, or null when the wallpaper has no settings manifest; a new one after each restart.</summary>
    public SimulatedHostApp? HostApp { get; private set; }

    /// <summary>The phone: pages, tilt, rotation, density, visibility. The same for the whole session.</summary>
    public SimulatedDevice Device { get; private set; }

    /// <summary>The renderer, between <see cref="LoadRenderer"/> and <see cref="UnloadRenderer"/>; null otherwise.</summary>
    public SceneRenderer? Renderer { get; private set; }

    /// <summary>The sound, after <see cref="OpenAudio"/>; null otherwise.</summary>
    public AudioPlayer? Audio { get; private set; }

    /// <summary>
    /// Whether the host app asked for the wallpaper to be started afresh (a setting went back to the scene's own
    /// value, which no message can undo); <see cref="RestartIfRequested"/> answers it between frames.
    /// </summary>
    public bool RestartPending { get; private set; }

    /// <summary>Called by a restart once the files are read, before the running wallpaper stops; tests change files there.</summary>
    internal Action? FilesRead { get; set; }

    /// <summary>The running wallpaper asked the host app to open its settings screen (a double tap). Outlives restarts.</summary>
    public event Action? OpenSettingsRequested;

    /// <summary>
    /// Reads the wallpaper, opens its host app (the overrides checked and stored before any frame, so the scene's
    /// "listSettings" is answered with them), hands the wallpaper to a new engine, sets up the phone and loads
    /// scene 0. Log sinks given are attached first, so they see every entry. Throws
    /// <see cref="WallpaperLoadException"/> with what is wrong; nothing stays open then.
    /// </summary>
    public static WallpaperSession Open(string folder, SessionOptions options, params ILogSink[] sinks)
    {
        var (wallpaper, manifest) = Read(folder);
        return new WallpaperSession(folder, options, sinks, wallpaper, manifest);
    }

    /// <summary>
    /// Starts the wallpaper afresh in place, as a phone's wallpaper service reloads it: the files are read again, then
    /// the running wallpaper stops (its scenes unloaded with their destruction steps, the session's subscriptions to its
    /// engine ended, its host class off the bridge, its streams stopped and the GPU textures of its assets freed), and a
    /// new engine, whose class-level hubs are in their first state as in a new process, starts the wallpaper with the
    /// same log sinks, the same settings store (the user's values as saved; the overrides are not applied again), the
    /// same phone and the same time scale. When the files no longer open, a <see cref="WallpaperLoadException"/> is
    /// thrown and the running wallpaper goes on untouched; when they read but the new start fails, the wallpaper is
    /// started again from the files it ran from and the exception is thrown. With a renderer loaded, call it on the
    /// renderer's GL thread.
    /// </summary>
    public void Restart()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        // Asked once: a restart that fails is not tried again until the host app asks anew.
        RestartPending = false;
        // Every file the new start needs is read here, before anything of the running wallpaper stops: whatever
        // happens to the files from now on, the new start runs from what was read and checked.
        var (wallpaper, manifest) = Read(folder);
        FilesRead?.Invoke();
        var stopped = Engine;
        var ranFrom = Wallpaper;
        var ranFromManifest = HostApp?.Manifest;
        Stop();
        try
        {
            Start(wallpaper, manifest, stopped);
        }
        catch (WallpaperLoadException)
        {
            // The old wallpaper is gone already: start what it ran from again, so that something runs.
            Start(ranFrom, ranFromManifest, stopped);
            throw;
        }
    }

    /// <summary>
    /// Restarts (see <see cref="Restart"/>) and says so in the log with the reason given; when the wallpaper no longer
    /// opens, the log says why and the wallpaper runs on. True when the restart ran.
    /// </summary>
    public bool TryRestart(string reason) => TryRestart(reason, out _);

    /// <summary>
    /// Restarts as <see cref="TryRestart(string)"/> does and gives what refused the restart, when it did not run.
    /// </summary>
    public bool TryRestart(string reason, [NotNullWhen(false)] out WallpaperLoadException? failure)
    {
        try
        {
            Restart();
            Engine.Log.Info($"The wallpaper was started afresh: {reason}");
            failure = null;
            return true;
        }
        catch (WallpaperLoadException ex)
        {
            Engine.Log.Warning($"The wallpaper could not be started afresh, so it runs on as it was: {ex.Message}");
            failure = ex;
            return false;
        }
    }

    /// <summary>Restarts when the host app asked for it (<see cref="RestartPending"/>); call between frames. True when it restarted.</summary>
    public bool RestartIfRequested() => RestartPending && TryRestart(SettingRestartReason);

    /// <summary>Runs one frame of a given time: the phone first (glide, tilt, sensors), then the engine.</summary>
    public void Step(float frameTime)
    {
        Device.Update(frameTime);
        Engine.Step(frameTime);
    }

    /// <summary>
    /// Loads the renderer on the current GL context (a raylib window, hidden or not, opened on this thread), once; the
    /// caller unloads it with <see cref="UnloadRenderer"/> before that context closes. A restart keeps it and frees only
    /// the GPU textures of the stopped wallpaper's assets.
    /// </summary>
    public SceneRenderer LoadRenderer()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        return Renderer ??= new SceneRenderer();
    }

    /// <summary>Frees the renderer's GPU state; call on its GL thread while the context is still open.</summary>
    public void UnloadRenderer()
    {
        Renderer?.Dispose();
        Renderer = null;
    }

    /// <summary>Draws the running wallpaper's frame into a target with the loaded renderer.</summary>
    public void Draw(OffscreenTarget target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var renderer = Renderer ?? throw new InvalidOperationException("No renderer is loaded: call LoadRenderer once the GL context is open.");
        target.Draw(renderer, Engine);
    }

    /// <summary>
    /// A frame of a desktop background window in which nothing of the wallpaper runs or is drawn (the wallpaper cannot
    /// be seen): the sound waits, the host app's write goes on, and the window sleeps until its next event, one of the
    /// other sources' (the host's news, a control request) or the timeout. The previewer rests in its own way (its window's turns).
    /// </summary>
    public void Idle(float realSeconds, IBackgroundWindow window, int timeoutMs, params ReadOnlySpan<IEventSource?> also)
    {
        ArgumentNullException.ThrowIfNull(window);
        Audio?.Update(visible: false);
        HostApp?.Update(realSeconds);
        window.Wait(timeoutMs, also);
    }

    /// <summary>
    /// Opens the audio device and plays the wallpaper's audio sources from then on, once; silent, with one log line,
    /// when there is no device. A restart stops the old wallpaper's streams and plays the new one's.
    /// </summary>
    public AudioPlayer OpenAudio()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        return Audio ??= new AudioPlayer(Engine);
    }

    /// <summary>
    /// Takes over the sound of another session (the desktop's wallpaper that this one replaces): its streams stop and
    /// this session's sources play through the same device from now on, which the other no longer holds.
    /// </summary>
    internal void TakeAudio(WallpaperSession from)
    {
        ArgumentNullException.ThrowIfNull(from);
        ObjectDisposedException.ThrowIf(disposed, this);
        if (from.Audio is not { } audio || ReferenceEquals(from, this)) return;
        from.Audio = null;
        Audio?.Dispose();
        audio.Follow(Engine);
        Audio = audio;
    }

    /// <summary>
    /// Ends the wallpaper for good, as the desktop does when another takes its place: its scenes are unloaded with
    /// their destruction steps, its streams stop, the host app writes its values and leaves, the renderer frees every
    /// GPU asset it held and itself, and the session is disposed. Call on the renderer's GL thread, its context open.
    /// </summary>
    public void End()
    {
        if (disposed) return;
        Stop();
        UnloadRenderer();
        Dispose();
    }

    /// <summary>
    /// Ends the session: the subscriptions to the engine end, the host app writes its pending values and leaves the
    /// engine, the sound stops and its device closes, the renderer is freed if it is still loaded and its window still
    /// open, and a temporary settings folder is removed. The scenes are left as they are: a process that ends needs no
    /// destruction steps, and tests read the hubs afterwards (in a <c>using (session.Engine.Enter())</c> scope).
    /// </summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Unsubscribe();
        HostApp?.Dispose();
        Audio?.Dispose();
        Audio = null;
        // Without its window the GL objects are gone already, and freeing them then would call into a dead context.
        if (Renderer is not null && Raylib.IsWindowReady()) UnloadRenderer();
        Renderer = null;
        DeleteQuietly(temporarySettings);
        temporarySettings = null;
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
        var manifest = wallpaper.SettingsPath is { } path ? LoadManifest(path, wallpaper.SettingsName) : null;
        PrepareShaders(wallpaper);
        return (wallpaper, manifest);
    }

    // The shaders are built in their bounded checks now, side by side, so the first frame that draws them finds the
    // verdicts ready instead of waiting for each in turn; a shader refused is drawn plain then, and said so once.
    private static void PrepareShaders(Wallpaper wallpaper)
    {
        var sources = new List<string>();
        foreach (var asset in wallpaper.ReadAssets)
        {
            if (asset is not FragmentShader shader) continue;
            try
            {
                sources.Add(shader.ReadSource());
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Its materials are drawn plain, and the renderer says why.
            }
        }
        if (sources.Count > 0 && (ShaderBuildCheck.OnWayland() || X11DesktopHost.CheckDisplay(out _))) ShaderBuildCheck.Prepare(sources);
    }

    // A new engine for the wallpaper, with the host app and the phone; stopped is the engine of the run before, if any.
    // Nothing of a start that fails stays behind but the settings store.
    [MemberNotNull(nameof(Engine), nameof(Wallpaper), nameof(Device))]
    private void Start(Wallpaper wallpaper, SettingsManifest? manifest, Engine? stopped)
    {
        var engine = new Engine();
        foreach (var sink in sinks) engine.Log.AddSink(sink);
        SimulatedHostApp? hostApp = null;
        try
        {
            if (manifest is not null)
            {
                store ??= OpenStore(wallpaper);
                // On a restart the overrides are in the store already, perhaps changed by the user since.
                if (stopped is null) StoreOverrides(manifest, store, options.Overrides);
                hostApp = new SimulatedHostApp(engine, manifest, store);
                if (options.WireObserver is { } observer) hostApp.WireMessage += observer;
                foreach (var problem in hostApp.Problems) engine.Log.Warning(problem);
            }
            else if (options.Overrides.Count > 0 && stopped is null)
                throw new WallpaperLoadException($"--set '{options.Overrides[0].Key}': the wallpaper '{wallpaper.Name}' has no settings manifest, so it takes no settings.");

            wallpaper.Apply(engine);
            if (stopped is null) Device = NewDevice(engine);
            else
            {
                Device!.MoveTo(engine);
                engine.Time.TimeScale = stopped.Time.TimeScale;
            }
            engine.LoadScene(0);
        }
        catch (Exception ex) when (ex is SceneFileException or SettingsFileException or ArgumentException)
        {
            hostApp?.Dispose();
            throw new WallpaperLoadException($"The wallpaper '{folder}' cannot be opened. {ex.Message}", ex);
        }
        catch
        {
            hostApp?.Dispose();
            throw;
        }
        Engine = engine;
        Wallpaper = wallpaper;
        HostApp = hostApp;
        // What validate would say of the settings, once, at the first start: a setting nothing listens to, a colour
        // a setting's default hides.
        if (stopped is null && manifest is not null) LogSettingsChecks(engine, wallpaper, manifest);
        engine.WallpaperHost.OpenSettingsRequested += openSettings;
        if (hostApp is not null) hostApp.RestartRequested += restartRequested;
        Audio?.Follow(engine);
    }

    private static void LogSettingsChecks(Engine engine, Wallpaper wallpaper, SettingsManifest manifest)
    {
        var problems = new List<SceneFileProblem>();
        var notes = new List<SceneFileProblem>();
        WallpaperValidator.SettingsChecks(wallpaper, manifest, wallpaper.SettingsName ?? wallpaper.SettingsPath ?? "the settings manifest", problems, notes);
        foreach (var p in problems.Concat(notes)) engine.Log.Warning(p.ToString());
    }

    private SimulatedDevice NewDevice(Engine engine)
    {
        var device = new SimulatedDevice(engine, options.PageCount);
        if (options.ScreenSize is { } size) device.SetScreenSize(size.Width, size.Height);
        if (options.Orientation is { } orientation) device.SetOrientation(orientation);
        if (options.Page is { } page) device.JumpToPage(page);
        if (options.ScreenOff) device.Visibility.ScreenOn = false;
        if (options.Tilt is { } tilt)
        {
            device.Tilt.Pinned = true;
            device.Tilt.Hold(tilt);
            device.Update(0f);
        }
        return device;
    }

    // The user's store for the window; for a render a temporary one, removed with the session, so that a render never
    // depends on what the user last set and never changes it.
    private UserSettingsStore OpenStore(Wallpaper wallpaper)
    {
        if (options.UseUserSettings) return UserSettingsStore.ForWallpaper(Path.GetFileName(wallpaper.Folder), options.ConfigRoot);
        temporarySettings = Path.Combine(Path.GetTempPath(), "tarn-settings-" + Guid.NewGuid().ToString("N"));
        return new UserSettingsStore(temporarySettings);
    }

    // Ends the scenes as an unload does (their destruction steps run), lets go of the engine (subscriptions, streams, GPU
    // textures), writes the host app's pending values (the new start reads them from the file) and takes its host class
    // off the bridge. The hubs' state stays with the old engine: the new start makes a new one, which starts with the
    // state a new process has.
    private void Stop()
    {
        Unsubscribe();
        Audio?.StopAll();
        Renderer?.FreeTextures();
        foreach (var scene in Engine.LoadedScenes.ToArray()) Engine.Unload(scene);
        HostApp?.Dispose();
    }

    private void Unsubscribe()
    {
        Engine.WallpaperHost.OpenSettingsRequested -= openSettings;
        if (HostApp is { } host) host.RestartRequested -= restartRequested;
    }

    private static SettingsManifest LoadManifest(string path, string? name)
    {
        try
        {
            return SettingsManifest.Load(path, name);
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
