using System.Globalization;

namespace Tarn.Desktop;

/// <summary>
/// The host app of the previewer: it provides the host class that receives the scene's wire texts, answers
/// "listSettings" with one "onSettingChange" per setting of the manifest (the user's value, else the default),
/// and sends one whenever the user changes a value. The user's values are kept in a <see cref="UserSettingsStore"/>.
/// </summary>
/// <remarks>
/// A change is sent at once and held in memory; its write to disk is coalesced, as a slider being dragged changes its
/// value every frame: <see cref="Update"/>, called once per window frame, writes what changed at most once every
/// <see cref="SaveInterval"/>, and <see cref="Dispose"/> writes it at once. A deferred write
/// that fails keeps the values in memory, is reported once in the engine log and in <see cref="Problems"/>, and is
/// tried again at the next one. A change that only a restart can show, and a reset, are written before anything
/// changes, since the restarted wallpaper reads the file.
/// </remarks>
/// <remarks>
/// Another process may keep the same store (a previewer and the desktop host on one wallpaper, or the desktop's
/// settings window). A write puts only the keys changed here over the file as it is at that moment, under the store's
/// lock, so neither process writes over the other's change; and <see cref="Update"/> follows the file: a value that
/// another process wrote is taken over and sent to the scene as if the user had set it here, and one that went back
/// to the scene's own asks for a restart as such a change here does.
/// </remarks>
/// <remarks>
/// A setting whose current value is the scene's own (a choice option or a default of null) is never sent: the scene
/// keeps what its description made. Nothing can tell a scene to undo a value it was sent, so when the user moves a
/// setting from a sent value back to the scene's own, the host app raises <see cref="RestartRequested"/> and the
/// wallpaper is started afresh, as a phone's wallpaper service reloads it; the new scene's "listSettings" is then
/// answered without that key.
/// </remarks>
/// <remarks>
/// Texts to the scene go through the engine's named-message queue ("Receive" to the manifest's proxy object),
/// so they are handled at the start of the next frame. Every wire text in either direction is raised on
/// <see cref="WireMessage"/> for the message log. Every member runs on the engine's thread, where the panel's
/// changes and the scene's sends both happen, so nothing is locked.
/// </remarks>
public sealed class SimulatedHostApp : IDisposable
{
    private const string SettingsHandler = "tarn.settings";
    private const string ListSettings = "listSettings";
    private const string SettingChange = "onSettingChange";
    private const string ReceiveMethod = "Receive";

    private readonly Engine engine;
    // Where the user's values live.
    private readonly UserSettingsStore store;
    // What the user set, by key; keys that the manifest no longer has are kept so that nothing is lost.
    // A null value: the user chose the scene's own value.
    private readonly Dictionary<string, string?> stored;
    private readonly List<string> problems = new();
    private bool registered;
    // Keys changed here whose value (or absence) the file does not hold yet; a write puts only these over the file.
    private readonly HashSet<string> unwritten = new(StringComparer.Ordinal);
    // Seconds since the last write, held at the interval while nothing waits, so a first change is written at the next update.
    private float sinceSave = SaveInterval;
    // The last deferred write failed; reported once until a write succeeds.
    private bool saveFailing;
    // Following the file: seconds since its stamp was looked at, and since it was last read whole.
    private float sinceFollowCheck, sinceFollowRead;
    private UserSettingsStore.FileStamp followedStamp;
    // The last read for following failed; reported once until a read succeeds.
    private bool followFailing;
    // The problem the file had when last read (a broken file that cannot be moved aside stays so), said once.
    private string? fileProblem;

    /// <summary>The longest a changed value waits for its write to disk, in seconds, while values keep changing.</summary>
    public const float SaveInterval = 0.5f;

    /// <summary>How often <see cref="Update"/> looks whether another process changed the file, in seconds.</summary>
    public const float FollowCheckInterval = 0.1f;

    /// <summary>How often <see cref="Update"/> reads the file whole even when it looks unchanged, in seconds.</summary>
    public const float FollowReadInterval = 2f;

    /// <summary>
    /// A host app for a manifest and a store. Reads the store at once: a broken values file is kept aside and
    /// noted in <see cref="Problems"/>, and a stored value that the manifest does not allow is ignored (noted too).
    /// Registers the host class with the engine's bridge.
    /// </summary>
    public SimulatedHostApp(Engine engine, SettingsManifest manifest, UserSettingsStore store)
    {
        this.engine = engine ?? throw new ArgumentNullException(nameof(engine));
        Manifest = manifest ?? throw new ArgumentNullException(nameof(manifest));
        this.store = store ?? throw new ArgumentNullException(nameof(store));
        UserSettingsStore.LoadResult loaded;
        try
        {
            loaded = store.Load();
        }
        catch (SettingsFileException ex)
        {
            // A file that cannot be read (a pipe, a device, one too large) is left alone: the defaults are used, the
            // store refuses to save over it, and following it says nothing more until it can be read.
            loaded = new UserSettingsStore.LoadResult(new Dictionary<string, string?>(StringComparer.Ordinal), null);
            problems.Add($"{ex.Message}; the manifest's defaults are used until it can be read");
            followFailing = true;
        }
        stored = loaded.Values;
        if (loaded.Problem is { } p) problems.Add(p.Message);
        fileProblem = loaded.Problem?.Message;
        foreach (var s in manifest.Settings)
        {
            if (!stored.TryGetValue(s.Key, out var text)) continue;
            if (s.TryNormalise(text, out var normalised, out var fault)) stored[s.Key] = normalised;
            else
            {
                problems.Add($"{store.FilePath}: the stored value of '{s.Key}' is refused ({fault}); the default {Describe(s.DefaultValue)} is used until it is changed");
                stored.Remove(s.Key);
            }
        }
        engine.HostBridge.RegisterClass(EventsProxy.HOST_CLASS_NAME,
            new HostClass(() => new object()).WithStatic(EventsProxy.HOST_RECEIVE_METHOD, ReceiveFromScene));
        registered = true;
    }

    /// <summary>The settings offered, in screen order.</summary>
    public SettingsManifest Manifest { get; }

    /// <summary>What went wrong with the user's values: a broken file kept aside, refused values, a deferred write that failed.</summary>
    public IReadOnlyList<string> Problems => problems.ToArray();

    /// <summary>Every wire text, as it leaves the scene or as it is queued for the scene.</summary>
    public event Action<WireDirection, string>? WireMessage;

    /// <summary>
    /// A setting went from a sent value back to the scene's own, which no message can undo: the wallpaper must be
    /// started afresh (the user's values are saved already). Raised once per change, after it was saved.
    /// </summary>
    public event Action? RestartRequested;

    /// <summary>
    /// The longest a changed value waits for its write to disk, in seconds (default <see cref="SaveInterval"/>). A
    /// settings screen whose changes another process follows writes sooner, so the wallpaper there keeps up.
    /// </summary>
    public float WriteInterval { get; init; } = SaveInterval;

    /// <summary>
    /// Whether values go to a scene in this engine (default true). A settings screen of its own, with the wallpaper
    /// running in another process that follows the store, sends nothing.
    /// </summary>
    public bool SendsToScene { get; init; } = true;

    /// <summary>How many times the scene asked for the settings ("listSettings") and was answered.</summary>
    public int SettingsListed { get; private set; }

    /// <summary>The current value text of a setting: the user's, else the manifest's default; null for the scene's own (not sent).</summary>
    public string? GetValue(string key)
    {
        var setting = Require(key);
        return stored.TryGetValue(key, out var v) ? v : setting.DefaultValue;
    }

    /// <summary>
    /// Sets a value text (see <see cref="SettingDefinition.TryNormalise"/> for what each control takes) and sends it to
    /// the scene at once; it is written to disk at the next <see cref="Update"/> due or at
    /// <see cref="Dispose"/>. A value the control does not take is an <see cref="ArgumentException"/>. Going back to
    /// the scene's own value from a sent one is written at once, as the restart it asks for reads the file: a write
    /// that fails then is a <see cref="SettingsFileException"/> and changes nothing. An unchanged value sends nothing.
    /// </summary>
    /// <remarks>Null, or for a choice its scene's-own option's label or the empty text, chooses the scene's own value.</remarks>
    public void SetValue(string key, string? valueText)
    {
        var setting = Require(key);
        if (!setting.TryNormalise(valueText, out var normalised, out var fault))
            throw new ArgumentException($"'{key}': {fault}.", nameof(valueText));
        if (Apply(setting, normalised)) RestartRequested?.Invoke();
    }

    /// <summary>Sets a toggle.</summary>
    public void SetValue(string key, bool value) => SetValue(key, value ? bool.TrueString : bool.FalseString);

    /// <summary>Sets a slider (snapped to its step).</summary>
    public void SetValue(string key, double value)
    {
        var setting = Require(key);
        if (!setting.TryNormaliseNumber(value, out var normalised, out var fault))
            throw new ArgumentException($"'{key}': {fault}.", nameof(value));
        if (Apply(setting, normalised)) RestartRequested?.Invoke();
    }

    /// <summary>Sets a colour, sent in the setting's colour format.</summary>
    public void SetValue(string key, Color32 colour)
    {
        var setting = Require(key);
        if (setting.Control != SettingControl.Colour)
            throw new ArgumentException($"'{key}': a colour is no value for a {setting.Control.ToString().ToLowerInvariant()}.", nameof(colour));
        SetValue(key, setting.FormatColour(colour));
    }

    /// <summary>
    /// Forgets the user's value of every setting of the manifest, writes that at once and sends each default that
    /// differs; when any setting goes back to the scene's own from a sent value, <see cref="RestartRequested"/> is raised
    /// once. A write that fails is a <see cref="SettingsFileException"/> and changes nothing.
    /// </summary>
    public void ResetToDefaults()
    {
        var changed = new List<Change>();
        foreach (var s in Manifest.Settings)
            if (stored.TryGetValue(s.Key, out var own)) changed.Add(new Change(s, own, s.DefaultValue));
        if (changed.Count == 0) return;
        // Written first: if the file cannot be written, nothing changes.
        var written = WriteNow(disk =>
        {
            foreach (var s in Manifest.Settings) disk.Remove(s.Key);
        });
        foreach (var c in changed) stored.Remove(c.Setting.Key);
        changed.AddRange(Adopt(written));
        if (AnnounceAll(changed)) RestartRequested?.Invoke();
    }

    /// <summary>
    /// Writes the values to disk when some were not written yet, at most once every <see cref="WriteInterval"/>, and
    /// follows the file (its stamp looked at every <see cref="FollowCheckInterval"/>, the file read when that changed or
    /// every <see cref="FollowReadInterval"/>). The previewer calls it once per window frame with the real time passed,
    /// paused or not.
    /// </summary>
    public void Update(float realDeltaTime)
    {
        if (realDeltaTime > 0f)
        {
            sinceSave += realDeltaTime;
            sinceFollowCheck += realDeltaTime;
            sinceFollowRead += realDeltaTime;
        }
        if (unwritten.Count == 0) sinceSave = Math.Min(sinceSave, WriteInterval);
        else if (sinceSave >= WriteInterval) Flush();
        if (sinceFollowCheck < FollowCheckInterval) return;
        sinceFollowCheck = 0f;
        var stamp = store.Stamp();
        if (stamp == followedStamp && sinceFollowRead < FollowReadInterval) return;
        followedStamp = stamp;
        sinceFollowRead = 0f;
        Follow();
    }

    // Writes the values to disk now if some were not written yet. Never throws: a write that fails keeps the values in
    // memory, is reported (once, until a write succeeds) in the engine log and in Problems, and is tried again at the
    // next update due or at the disposal. What another process wrote meanwhile is taken over as Follow does.
    private void Flush()
    {
        if (unwritten.Count == 0) return;
        sinceSave = 0f;
        bool wasFailing = saveFailing;
        List<Change> outside;
        try
        {
            outside = Adopt(WriteNow(null));
        }
        catch (SettingsFileException ex)
        {
            if (!saveFailing) Report($"{ex.Message}; the changed settings are kept and the host app tries again every {WriteInterval.ToString(CultureInfo.InvariantCulture)} s");
            saveFailing = true;
            return;
        }
        if (wasFailing) engine.Log.Info($"{store.FilePath}: the settings were saved after all.");
        if (AnnounceAll(outside)) RestartRequested?.Invoke();
    }

    // Reads the store's file and takes over every value that differs from the one held here, unless it was changed here
    // and not written yet (that change is newer and will be written over it): each is sent to the scene, a key gone from
    // the file goes back to its default, and a value gone back to the scene's own raises RestartRequested (once). A
    // stored value the manifest does not allow is passed over. Never throws: a file that cannot be read is reported once.
    private void Follow()
    {
        UserSettingsStore.LoadResult disk;
        try
        {
            disk = store.Load();
        }
        catch (SettingsFileException ex)
        {
            if (!followFailing) Report($"{ex.Message}; changes made elsewhere are followed again once it can be read");
            followFailing = true;
            return;
        }
        followFailing = false;
        if (disk.Problem is { } problem && problem.Message != fileProblem) Report(problem.Message);
        fileProblem = disk.Problem?.Message;
        if (AnnounceAll(Adopt(disk.Values))) RestartRequested?.Invoke();
    }

    /// <summary>
    /// Sends one "onSettingChange" per setting, in manifest order, leaving out those whose value is the scene's own:
    /// what the host app answers to "listSettings".
    /// </summary>
    private void SendAllSettings()
    {
        foreach (var s in Manifest.Settings)
            if (GetValue(s.Key) is { } value) SendSetting(s.Key, value);
    }

    /// <summary>
    /// Writes what was not written yet (a write that fails is reported as a deferred one is) and takes the host class off
    /// the engine's bridge.
    /// </summary>
    public void Dispose()
    {
        Flush();
        if (!registered) return;
        registered = false;
        engine.HostBridge.UnregisterClass(EventsProxy.HOST_CLASS_NAME);
    }

    // The user's value (null: the scene's own), held in memory and sent; true when a setting went from a sent value to
    // the scene's own, which only a restart can show. That change is written at once, as the restart reads the file.
    private bool Apply(SettingDefinition setting, string? userValue)
    {
        bool hadOwn = stored.TryGetValue(setting.Key, out var own);
        if (hadOwn && own == userValue) return false;
        string? before = hadOwn ? own : setting.DefaultValue;
        List<Change> outside = [];
        if (userValue is null && before is not null)
        {
            // Written first: if the file cannot be written, nothing changes.
            var written = WriteNow(disk => disk[setting.Key] = null);
            stored[setting.Key] = null;
            outside = Adopt(written);
        }
        else
        {
            stored[setting.Key] = userValue;
            unwritten.Add(setting.Key);
        }
        bool restart = Announce(setting, before, userValue);
        return AnnounceAll(outside) | restart;
    }

    // Puts the keys changed here, then the edit, over the file as it is now, under the store's lock; gives what was
    // written, throwing when it cannot be written: the caller then changes nothing. A broken file found on the way is
    // kept aside and reported.
    private Dictionary<string, string?> WriteNow(Action<Dictionary<string, string?>>? edit)
    {
        var written = store.Change(disk =>
        {
            foreach (var key in unwritten)
            {
                if (stored.TryGetValue(key, out var value)) disk[key] = value;
                else disk.Remove(key);
            }
            edit?.Invoke(disk);
        });
        // The file now holds everything, what waited for its write included.
        unwritten.Clear();
        saveFailing = false;
        sinceSave = 0f;
        if (written.Problem is { } problem) Report(problem.Message);
        return written.Values;
    }

    // Takes over the file's values that differ from those held here, leaving out keys changed here and not written yet;
    // gives the manifest's settings that changed.
    private List<Change> Adopt(Dictionary<string, string?> disk)
    {
        var changes = new List<Change>();
        foreach (var (key, text) in disk)
        {
            if (unwritten.Contains(key)) continue;
            string? value = text;
            var setting = Manifest.TryGet(key, out var s) ? s : null;
            // A value that this manifest does not allow is passed over, as at the start.
            if (setting is not null && !setting.TryNormalise(text, out value, out _)) continue;
            bool held = stored.TryGetValue(key, out var own);
            if (held && own == value) continue;
            stored[key] = value;
            if (setting is not null) changes.Add(new Change(setting, held ? own : setting.DefaultValue, value));
        }
        List<string>? gone = null;
        foreach (var key in stored.Keys)
            if (!disk.ContainsKey(key) && !unwritten.Contains(key)) (gone ??= []).Add(key);
        if (gone is null) return changes;
        foreach (var key in gone)
        {
            stored.Remove(key, out var own);
            if (Manifest.TryGet(key, out var s)) changes.Add(new Change(s, own, s.DefaultValue));
        }
        return changes;
    }

    // A problem with the user's values, in Problems and in the engine's log.
    private void Report(string problem)
    {
        problems.Add(problem);
        engine.Log.Warning(problem);
    }

    // Announces each change in order; true when any of them went back to the scene's own.
    private bool AnnounceAll(List<Change> changes)
    {
        bool restart = false;
        foreach (var c in changes) restart |= Announce(c.Setting, c.Before, c.After);
        return restart;
    }

    // Tells what changed and sends it; true when a sent value went back to the scene's own.
    private bool Announce(SettingDefinition setting, string? before, string? after)
    {
        if (before == after) return false;
        if (after is null) return true;
        SendSetting(setting.Key, after);
        return false;
    }

    private static string Describe(string? value) => value is null ? "(the scene's own)" : $"'{value}'";

    private void SendSetting(string key, string value)
    {
        if (!SendsToScene) return;
        var message = new EventsProxyMessage(SettingsHandler, SettingChange);
        message.SetDataParameters(["key", key, "value", value]);
        string text = message.Serialize();
        WireMessage?.Invoke(WireDirection.ToScene, text);
        engine.HostBridge.SendMessage(Manifest.ProxyObject, ReceiveMethod, text);
    }

    // The host class's static "receive": runs inside the scene's send, on the engine's thread. It never throws
    // back into the scene; what it cannot read shows in the message log as it came.
    private void ReceiveFromScene(string wireText)
    {
        WireMessage?.Invoke(WireDirection.FromScene, wireText);
        EventsProxyMessage message;
        try
        {
            message = EventsProxyMessage.Deserialize(wireText);
        }
        catch (FormatException)
        {
            return;
        }
        if (message.GetHandlerId() == SettingsHandler && message.GetMessageId() == ListSettings)
        {
            SendAllSettings();
            SettingsListed++;
        }
    }

    // A setting whose value changed: what it was and what it is now (null: the scene's own).
    private readonly record struct Change(SettingDefinition Setting, string? Before, string? After);

    private SettingDefinition Require(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Manifest.TryGet(key, out var s) ? s : throw new ArgumentException($"The manifest has no setting '{key}'.", nameof(key));
    }
}
