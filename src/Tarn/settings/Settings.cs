namespace Tarn;

/// <summary>
/// The settings hub: at start it asks the host app for every setting, and hands each value that comes to the setting
/// controllers of its key. One in the main scene, with an `EventsProxy`.
/// </summary>
/// <remarks>
/// The settings hub: listens on the handler "tarn.settings", asks the host app for every setting when it starts, and
/// hands each "onSettingChange" key and value to the listeners of that key, then to the global observers. Values stay
/// text; converting them is each controller's business. The registries are class-level, one set per engine (the
/// class-level members reach those of <see cref="Engine.Current"/>); destroying the hub clears its engine's.
/// </remarks>
public class Settings : SceneComponent, IWireTextListener
{
    /// <summary>A listener of setting changes: the key and the value text.</summary>
    public delegate void OnSettingChangeCallback(string key, string value);

    protected const string EVENTS_PROXY_HANDLER_ID = "tarn.settings";

    private const string MESSAGE_LIST_SETTINGS = "listSettings";
    private const string MESSAGE_SETTING_CHANGE = "onSettingChange";
    private const string ENTRY_KEY = "key";
    private const string ENTRY_VALUE = "value";

    /// <summary>For each setting key, its listeners: the registry of the engine whose code runs on this thread.</summary>
    protected static Dictionary<string, OnSettingChangeCallback> onSettingChangeListeners => Hub.listeners;

    // The listener this hub registered with the proxy, which the proxy may hand the wire text instead of a message.
    private EventsProxy.OnEventListener? proxyListener;

    /// <summary>Global observers of every setting change, called after the key's listeners.</summary>
    public static event OnSettingChangeCallback? OnSettingChange
    {
        add => Hub.onSettingChange += value;
        remove => Hub.onSettingChange -= value;
    }

    // The registries of the engine whose code runs on this thread: the class-level members forward to them.
    private static Registries Hub => Engine.Current.settings;

    /// <summary>The sender of the settings handler, asked of the proxy on every read.</summary>
    protected EventsProxy.IEventsSender eventsSender => Engine.eventsProxy.GetSender(EVENTS_PROXY_HANDLER_ID);

    /// <summary>Appends a listener for a key; duplicates are allowed.</summary>
    public static void RegisterListener(string key, OnSettingChangeCallback callback)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(callback);
        var listeners = Hub.listeners;
        listeners[key] = listeners.TryGetValue(key, out var existing) ? existing + callback : callback;
    }

    /// <summary>Removes the last-added equal listener of a key; one that is not there changes nothing.</summary>
    public static void UnregisterListener(string key, OnSettingChangeCallback callback)
    {
        ArgumentNullException.ThrowIfNull(key);
        var listeners = Hub.listeners;
        if (!listeners.TryGetValue(key, out var existing)) return;
        var rest = existing - callback;
        if (rest is null) listeners.Remove(key);
        else listeners[key] = rest;
    }

    /// <summary>Whether a key has listeners.</summary>
    internal static bool HasListeners(string key) => Hub.listeners.ContainsKey(key);

    /// <summary>
    /// The proxy listener of the settings handler. Anything but "onSettingChange" is ignored; a payload without
    /// "key" or "value" is an error that ends the handling of the message.
    /// </summary>
    public void OnEventListener(EventsProxyMessage message, EventsProxy.IEventsSender? sender)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (!string.Equals(message.GetMessageId(), MESSAGE_SETTING_CHANGE, StringComparison.Ordinal)) return;
        if (message.GetData() is { } data && TryDispatch(data)) return;
        // The map reading says what is wrong with a payload that cannot be read in place.
        var parameters = message.GetDataParameters();
        if (!parameters.TryGetValue(ENTRY_KEY, out var key) || !parameters.TryGetValue(ENTRY_VALUE, out var value))
            throw new FormatException($"A setting change needs the entries \"{ENTRY_KEY}\" and \"{ENTRY_VALUE}\"; this one has {(parameters.Count == 0 ? "none" : "\"" + string.Join("\", \"", parameters.Keys) + "\"")}.");
        Dispatch(key, value);
    }

    bool IWireTextListener.TryReceive(Delegate listener, in WireText message)
    {
        if (proxyListener is null || !(ReferenceEquals(listener, proxyListener) || listener.Equals(proxyListener))) return false;
        if (!message.MessageId.SequenceEqual(MESSAGE_SETTING_CHANGE)) return true;
        return TryDispatch(message.Data);
    }

    // Reads "key" and "value" from the payload in place, copying out only the value (the key's text is the one the
    // registry holds), and dispatches them to the registries of this hub's engine; false, having called nothing, when
    // the payload is not one to read so.
    private bool TryDispatch(ReadOnlySpan<char> payload)
    {
        if (!StringArrayConverter.TryFindEntries(payload, ENTRY_KEY, ENTRY_VALUE, out var keyEntry, out var valueEntry)) return false;
        var hub = Engine.settings;
        string? key;
        OnSettingChangeCallback? keyListeners;
        // A key is nearly always plain text, looked up as it lies in the payload; one with escapes is decoded first.
        if (keyEntry.Plain) hub.listenersByText.TryGetValue(payload[keyEntry.Piece], out key, out keyListeners);
        else hub.listeners.TryGetValue(key = StringArrayConverter.DecodeMapEntry(payload, keyEntry), out keyListeners);
        // Nobody to tell: nothing to copy out.
        if (keyListeners is null && hub.onSettingChange is null) return true;
        key ??= payload[keyEntry.Piece].ToString();
        string value = StringArrayConverter.DecodeMapEntry(payload, valueEntry);
        keyListeners?.Invoke(key, value);
        // Read again: a key listener may have added or removed observers.
        hub.onSettingChange?.Invoke(key, value);
        return true;
    }

    private void Dispatch(string key, string value)
    {
        var hub = Engine.settings;
        if (hub.listeners.TryGetValue(key, out var keyListeners)) keyListeners(key, value);
        hub.onSettingChange?.Invoke(key, value);
    }

    protected internal override void OnCreate()
    {
        proxyListener ??= OnEventListener;
        Engine.eventsProxy.RegisterListener(EVENTS_PROXY_HANDLER_ID, proxyListener);
    }

    // Controllers of the same scene registered at their creation, which ran before any start step.
    protected internal override void OnStart() => eventsSender.Send(MESSAGE_LIST_SETTINGS, "");

    /// <summary>Clears the registries of the hub's engine: its key listeners and observers.</summary>
    protected internal override void OnDestroyed() => Engine.settings.Clear();

    /// <summary>
    /// The settings hub's registries of one engine (<see cref="Engine"/> holds them): they last as long as the engine
    /// runs its wallpaper, and a new engine starts with none.
    /// </summary>
    internal sealed class Registries
    {
        public readonly Dictionary<string, OnSettingChangeCallback> listeners = new(StringComparer.Ordinal);
        // The key registry looked up by a key as it lies in a wire text.
        public readonly Dictionary<string, OnSettingChangeCallback>.AlternateLookup<ReadOnlySpan<char>> listenersByText;
        public OnSettingChangeCallback? onSettingChange;

        public Registries() => listenersByText = listeners.GetAlternateLookup<ReadOnlySpan<char>>();

        public void Clear()
        {
            listeners.Clear();
            onSettingChange = null;
        }
    }
}
