namespace Tarn;

/// <summary>
/// The settings hub: listens on the handler "tarn.settings", asks the host app for every setting when it starts,
/// and hands each "onSettingChange" key and value to the listeners of that key, then to the global observers.
/// Values stay text; converting them is each controller's business.
/// </summary>
public class Settings : SceneComponent, IWireTextListener
{
    /// <summary>A listener of setting changes: the key and the value text.</summary>
    public delegate void OnSettingChangeCallback(string key, string value);

    protected const string EVENTS_PROXY_HANDLER_ID = "tarn.settings";

    private const string MESSAGE_LIST_SETTINGS = "listSettings";
    private const string MESSAGE_SETTING_CHANGE = "onSettingChange";
    private const string ENTRY_KEY = "key";
    private const string ENTRY_VALUE = "value";

    protected static readonly Dictionary<string, OnSettingChangeCallback> onSettingChangeListeners = new(StringComparer.Ordinal);

    // The key registry looked up by a key as it lies in a wire text.
    private static readonly Dictionary<string, OnSettingChangeCallback>.AlternateLookup<ReadOnlySpan<char>> listenersByText =
        onSettingChangeListeners.GetAlternateLookup<ReadOnlySpan<char>>();

    // The listener this hub registered with the proxy, which the proxy may hand the wire text instead of a message.
    private EventsProxy.OnEventListener? proxyListener;

    /// <summary>Global observers of every setting change, called after the key's listeners.</summary>
    public static event OnSettingChangeCallback? OnSettingChange;

    /// <summary>The sender of the settings handler, asked of the proxy on every read.</summary>
    protected EventsProxy.IEventsSender eventsSender => EventsProxy.GetSender(EVENTS_PROXY_HANDLER_ID);

    /// <summary>Appends a listener for a key; duplicates are allowed.</summary>
    public static void RegisterListener(string key, OnSettingChangeCallback callback)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(callback);
        onSettingChangeListeners[key] = onSettingChangeListeners.TryGetValue(key, out var existing) ? existing + callback : callback;
    }

    /// <summary>Removes the last-added equal listener of a key; one that is not there changes nothing.</summary>
    public static void UnregisterListener(string key, OnSettingChangeCallback callback)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!onSettingChangeListeners.TryGetValue(key, out var existing)) return;
        var rest = existing - callback;
        if (rest is null) onSettingChangeListeners.Remove(key);
        else onSettingChangeListeners[key] = rest;
    }

    /// <summary>Whether a key has listeners.</summary>
    internal static bool HasListeners(string key) => onSettingChangeListeners.ContainsKey(key);

    /// <summary>Back to the class-level initial state: no key listeners, no observers; <see cref="StaticHubs.Reset"/> calls it.</summary>
    internal static void ResetStatics() => ClearRegistries();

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
    // registry holds), and dispatches them; false, having called nothing, when the payload is not one to read so.
    private static bool TryDispatch(ReadOnlySpan<char> payload)
    {
        if (!StringArrayConverter.TryFindEntries(payload, ENTRY_KEY, ENTRY_VALUE, out var keyEntry, out var valueEntry)) return false;
        string? key;
        OnSettingChangeCallback? keyListeners;
        // A key is nearly always plain text, looked up as it lies in the payload; one with escapes is decoded first.
        if (keyEntry.Plain) listenersByText.TryGetValue(payload[keyEntry.Piece], out key, out keyListeners);
        else onSettingChangeListeners.TryGetValue(key = StringArrayConverter.DecodeMapEntry(payload, keyEntry), out keyListeners);
        // Nobody to tell: nothing to copy out.
        if (keyListeners is null && OnSettingChange is null) return true;
        key ??= payload[keyEntry.Piece].ToString();
        string value = StringArrayConverter.DecodeMapEntry(payload, valueEntry);
        keyListeners?.Invoke(key, value);
        // Read again: a key listener may have added or removed observers.
        OnSettingChange?.Invoke(key, value);
        return true;
    }

    private static void Dispatch(string key, string value)
    {
        if (onSettingChangeListeners.TryGetValue(key, out var keyListeners)) keyListeners(key, value);
        OnSettingChange?.Invoke(key, value);
    }

    protected internal override void OnCreate()
    {
        proxyListener ??= OnEventListener;
        EventsProxy.RegisterListener(EVENTS_PROXY_HANDLER_ID, proxyListener);
    }

    // Controllers of the same scene registered at their creation, which ran before any start step.
    protected internal override void OnStart() => eventsSender.Send(MESSAGE_LIST_SETTINGS, "");

    protected internal override void OnDestroyed() => ClearRegistries();

    private static void ClearRegistries()
    {
        onSettingChangeListeners.Clear();
        OnSettingChange = null;
    }
}
