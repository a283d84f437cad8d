using System.Globalization;

namespace Tarn.Desktop;

/// <summary>
/// The host app of the previewer: it provides the host class that receives the scene's wire texts, answers
/// "listSettings" with one "onSettingChange" per setting of the manifest (the user's value, else the default),
/// and sends one whenever the user changes a value. The user's values are kept in a <see cref="UserSettingsStore"/>.
/// </summary>
/// <remarks>
/// Texts to the scene go through the engine's named-message queue ("Receive" to the manifest's proxy object),
/// so they are handled at the start of the next frame. Every wire text in either direction is raised on
/// <see cref="WireMessage"/> for the message log.
/// </remarks>
public sealed class SimulatedHostApp : IDisposable
{
    private const string SettingsHandler = "tarn.settings";
    private const string ListSettings = "listSettings";
    private const string SettingChange = "onSettingChange";
    private const string ReceiveMethod = "Receive";

    private readonly Engine engine;
    private readonly object gate = new();
    // What the user set, by key; keys that the manifest no longer has are kept so that nothing is lost.
    private readonly Dictionary<string, string> stored;
    private readonly List<string> problems = new();
    private bool registered;

    /// <summary>
    /// A host app for a manifest and a store. Reads the store at once: a broken values file is kept aside and
    /// noted in <see cref="Problems"/>, and a stored value that the manifest does not allow is ignored (noted too).
    /// Registers the host class with the engine's bridge.
    /// </summary>
    public SimulatedHostApp(Engine engine, SettingsManifest manifest, UserSettingsStore store)
    {
        this.engine = engine ?? throw new ArgumentNullException(nameof(engine));
        Manifest = manifest ?? throw new ArgumentNullException(nameof(manifest));
        Store = store ?? throw new ArgumentNullException(nameof(store));
        var loaded = store.Load();
        stored = loaded.Values;
        if (loaded.Problem is { } p) problems.Add(p.Message);
        foreach (var s in manifest.Settings)
        {
            if (!stored.TryGetValue(s.Key, out var text)) continue;
            if (s.TryNormalise(text, out var normalised, out var fault)) stored[s.Key] = normalised;
            else
            {
                problems.Add($"{store.FilePath}: the stored value of '{s.Key}' is refused ({fault}); the default '{s.DefaultValue}' is used until it is changed");
                stored.Remove(s.Key);
            }
        }
        engine.HostBridge.RegisterClass(EventsProxy.HOST_CLASS_NAME,
            new HostClass(() => new object()).WithStatic(EventsProxy.HOST_RECEIVE_METHOD, ReceiveFromScene));
        registered = true;
    }

    /// <summary>Reads the manifest file and opens the wallpaper's store under the config root (default: the user's config folder).</summary>
    public static SimulatedHostApp Open(Engine engine, string manifestPath, string wallpaperName, string? configRoot = null) =>
        new(engine, SettingsManifest.Load(manifestPath), UserSettingsStore.ForWallpaper(wallpaperName, configRoot));

    /// <summary>The settings offered, in screen order.</summary>
    public SettingsManifest Manifest { get; }

    /// <summary>Where the user's values live.</summary>
    public UserSettingsStore Store { get; }

    /// <summary>What went wrong while loading the user's values (a broken file kept aside, refused values).</summary>
    public IReadOnlyList<string> Problems
    {
        get { lock (gate) return problems.ToArray(); }
    }

    /// <summary>Every wire text, as it leaves the scene or as it is queued for the scene.</summary>
    public event Action<WireDirection, string>? WireMessage;

    /// <summary>A value changed (key, value text), after it was saved.</summary>
    public event Action<string, string>? ValueChanged;

    /// <summary>The current value text of a setting: the user's, else the manifest's default.</summary>
    public string GetValue(string key)
    {
        var setting = Require(key);
        lock (gate) return stored.TryGetValue(key, out var v) ? v : setting.DefaultValue;
    }

    /// <summary>Whether the user has set a value of their own for the key.</summary>
    public bool IsSetByUser(string key)
    {
        Require(key);
        lock (gate) return stored.ContainsKey(key);
    }

    /// <summary>
    /// Sets a value text (see <see cref="SettingDefinition.TryNormalise"/> for what each control takes), saves it
    /// and sends it to the scene. A value the control does not take is an <see cref="ArgumentException"/>; a save
    /// that fails is a <see cref="SettingsFileException"/> and changes nothing. An unchanged value sends nothing.
    /// </summary>
    public void SetValue(string key, string valueText)
    {
        var setting = Require(key);
        if (!setting.TryNormalise(valueText, out var normalised, out var fault))
            throw new ArgumentException($"'{key}': {fault}.", nameof(valueText));
        Apply(setting, normalised);
    }

    /// <summary>Sets a toggle.</summary>
    public void SetValue(string key, bool value) => SetValue(key, value ? bool.TrueString : bool.FalseString);

    /// <summary>Sets a slider (snapped to its step).</summary>
    public void SetValue(string key, double value)
    {
        var setting = Require(key);
        if (!setting.TryNormaliseNumber(value, out var normalised, out var fault))
            throw new ArgumentException($"'{key}': {fault}.", nameof(value));
        Apply(setting, normalised);
    }

    /// <summary>Sets a colour.</summary>
    public void SetValue(string key, Color32 colour)
    {
        int argb = colour.a << 24 | colour.r << 16 | colour.g << 8 | colour.b;
        SetValue(key, argb.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Forgets the user's value of every setting of the manifest and sends each default that differs.</summary>
    public void ResetToDefaults()
    {
        foreach (var s in Manifest.Settings) Apply(s, null);
    }

    /// <summary>Sends one "onSettingChange" per setting, in manifest order: what the host app answers to "listSettings".</summary>
    public void SendAllSettings()
    {
        foreach (var s in Manifest.Settings) SendSetting(s.Key, GetValue(s.Key));
    }

    /// <summary>Takes the host class off the engine's bridge.</summary>
    public void Dispose()
    {
        if (!registered) return;
        registered = false;
        engine.HostBridge.UnregisterClass(EventsProxy.HOST_CLASS_NAME);
    }

    // null: back to the default.
    private void Apply(SettingDefinition setting, string? userValue)
    {
        string before, after;
        lock (gate)
        {
            before = stored.TryGetValue(setting.Key, out var b) ? b : setting.DefaultValue;
            after = userValue ?? setting.DefaultValue;
            bool hadOwn = stored.ContainsKey(setting.Key);
            if (userValue is null ? !hadOwn : hadOwn && before == userValue) return;
            // Save the new state first: if the file cannot be written, nothing changes.
            var next = new Dictionary<string, string>(stored, StringComparer.Ordinal);
            if (userValue is null) next.Remove(setting.Key);
            else next[setting.Key] = userValue;
            Store.Save(next);
            if (userValue is null) stored.Remove(setting.Key);
            else stored[setting.Key] = userValue;
        }
        if (before == after) return;
        ValueChanged?.Invoke(setting.Key, after);
        SendSetting(setting.Key, after);
    }

    private void SendSetting(string key, string value)
    {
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
        if (message.GetHandlerId() == SettingsHandler && message.GetMessageId() == ListSettings) SendAllSettings();
    }

    private SettingDefinition Require(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Manifest.TryGet(key, out var s) ? s : throw new ArgumentException($"The manifest has no setting '{key}'.", nameof(key));
    }
}
