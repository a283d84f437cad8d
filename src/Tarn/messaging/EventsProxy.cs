namespace Tarn;

/// <summary>
/// Where the host app's messages reach the scene: put it on the object the settings manifest names as `proxyObject`
/// ("EventsProxy" unless it says otherwise). Every wallpaper with settings needs one in its main scene, beside the
/// `Settings` hub.
/// </summary>
/// <remarks>
/// The crossing point between the host app and the scene. Inbound wire texts arrive at <see cref="Receive"/> (the host
/// app's named message "Receive" to this component's object) and go to the global observers, then to the listeners of
/// their handler id. Outbound messages go through a handler's sender to the host class's static method "receive". The
/// registries are class-level, one set per engine (the class-level members reach those of <see
/// cref="Engine.Current"/>); destroying any proxy component clears its engine's.
/// </remarks>
public class EventsProxy : SceneComponent
{
    /// <summary>A listener of inbound messages; the sender is the handler's own, or null for global observers.</summary>
    public delegate void OnEventListener(EventsProxyMessage message, IEventsSender? sender);

    /// <summary>Sends typed messages for one handler id.</summary>
    public interface IEventsSender
    {
        void Send(string messageId, string value);
        void Send(string messageId, IReadOnlyList<string> values);
        void Send(string messageId, int value);
        void Send(string messageId, long value);
        void Send(string messageId, float value);
        void Send(string messageId, bool value);

        /// <summary>A map payload from a flat list key, value, key, value...</summary>
        void SendParameters(string messageId, IReadOnlyList<string> keysAndValues);

        void Send(string messageId, IReadOnlyDictionary<string, string> parameters);
    }

    /// <summary>The host-side class that receives every outbound wire text.</summary>
    public const string HOST_CLASS_NAME = "com.quenby.zelvo.eventsproxy.EventsProxy";

    /// <summary>The host class's static method that takes the wire text.</summary>
    public const string HOST_RECEIVE_METHOD = "receive";

    // The last text received, whose ids and type the next one most often shares.
    private WireText lastWire;

    /// <summary>Global observers, called for every inbound message before the handler's listeners.</summary>
    public static event OnEventListener? OnEventReceive
    {
        add => Hub.onEventReceive += value;
        remove => Hub.onEventReceive -= value;
    }

    // The registries of the engine whose code runs on this thread: the class-level members forward to them.
    private static Registries Hub => Engine.Current.eventsProxy;

    /// <summary>
    /// Writes the message and hands its wire text to the host class through the bridge of the engine whose code runs
    /// on this thread (<see cref="Engine.Current"/>); a bridge failure is an error to the caller.
    /// </summary>
    public static void Send(EventsProxyMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        string wireText = message.Serialize();
        Engine.Current.HostBridge.CallStatic(HOST_CLASS_NAME, HOST_RECEIVE_METHOD, wireText);
    }

    /// <summary>The sender of a handler id, made on first request and the same object from then on.</summary>
    public static IEventsSender GetSender(string handlerId) => Hub.GetSender(handlerId);

    /// <summary>Appends a listener for a handler id; a listener registered twice is called twice.</summary>
    public static void RegisterListener(string handlerId, OnEventListener listener) => Hub.RegisterListener(handlerId, listener);

    /// <summary>Removes the last-added equal listener of a handler id; one that is not there changes nothing.</summary>
    public static void UnregisterListener(string handlerId, OnEventListener listener)
    {
        ArgumentNullException.ThrowIfNull(handlerId);
        var listeners = Hub.listeners;
        if (!listeners.TryGetValue(handlerId, out var existing)) return;
        var rest = existing - listener;
        if (rest is null) listeners.Remove(handlerId);
        else listeners[handlerId] = rest;
    }

    /// <summary>Removes every listener of a handler id.</summary>
    public static void UnregisterListeners(string handlerId)
    {
        ArgumentNullException.ThrowIfNull(handlerId);
        Hub.listeners.Remove(handlerId);
    }

    /// <summary>Whether a handler id has listeners.</summary>
    internal static bool HasListeners(string handlerId) => Hub.listeners.ContainsKey(handlerId);

    /// <summary>
    /// The inbound entry. A text that cannot be read is an error that ends its own handling (the engine logs
    /// it); nothing is called and the registries stay as they are.
    /// </summary>
    /// <remarks>
    /// The message object is made only when a callback takes one: a listener that reads the wire text in place (the
    /// settings hub's) gets the text instead, unless an earlier callback has the object already, since it may have
    /// changed it for the ones after it.
    /// </remarks>
    [HostCallable]
    public void Receive(string messageText)
    {
        var wire = lastWire = WireText.Read(messageText, lastWire);
        // The registries of this proxy's own engine, which is the one delivering the message.
        var hub = Engine.eventsProxy;
        EventsProxyMessage? message = null;
        if (hub.onEventReceive is { } observers) observers(message = wire.ToMessage(), null);
        string handlerId;
        OnEventListener? handlerListeners;
        // An observer may have changed the handler id on the object.
        if (message is not null)
        {
            handlerId = message.GetHandlerId() ?? "";
            if (!hub.listeners.TryGetValue(handlerId, out handlerListeners)) return;
        }
        else if (!hub.listenersByText.TryGetValue(wire.HandlerId, out handlerId!, out handlerListeners)) return;
        // The handler's sender, made on first request, is asked for only by a listener that takes it.
        IEventsSender? sender = null;
        if (handlerListeners.HasSingleTarget)
        {
            Deliver(hub, handlerListeners, wire, ref message, ref sender, handlerId);
            return;
        }
        foreach (var listener in Delegate.EnumerateInvocationList(handlerListeners))
            Deliver(hub, listener, wire, ref message, ref sender, handlerId);
    }

    // One listener: the wire text if it reads it in place and nobody has the message object yet, else the object.
    private static void Deliver(Registries hub, OnEventListener listener, in WireText wire, ref EventsProxyMessage? message, ref IEventsSender? sender, string handlerId)
    {
        if (message is null && listener.Target is IWireTextListener reader && reader.TryReceive(listener, wire)) return;
        listener(message ??= wire.ToMessage(), sender ??= hub.GetSender(handlerId));
    }

    /// <summary>Clears the registries of the proxy's engine: its senders, listeners and observers.</summary>
    protected internal override void OnDestroyed() => Engine.eventsProxy.Clear();

    /// <summary>
    /// The proxy's registries of one engine (<see cref="Engine"/> holds them): they last as long as the engine runs
    /// its wallpaper, and a new engine starts with none.
    /// </summary>
    internal sealed class Registries
    {
        public readonly Dictionary<string, IEventsSender> senders = new(StringComparer.Ordinal);
        public readonly Dictionary<string, OnEventListener> listeners = new(StringComparer.Ordinal);
        // The same registry looked up by a part of a wire text, without copying it out.
        public readonly Dictionary<string, OnEventListener>.AlternateLookup<ReadOnlySpan<char>> listenersByText;
        public OnEventListener? onEventReceive;

        public Registries() => listenersByText = listeners.GetAlternateLookup<ReadOnlySpan<char>>();

        public IEventsSender GetSender(string handlerId)
        {
            ArgumentNullException.ThrowIfNull(handlerId);
            if (!senders.TryGetValue(handlerId, out var sender))
            {
                sender = new EventsSender(handlerId);
                senders.Add(handlerId, sender);
            }
            return sender;
        }

        public void RegisterListener(string handlerId, OnEventListener listener)
        {
            ArgumentNullException.ThrowIfNull(handlerId);
            ArgumentNullException.ThrowIfNull(listener);
            listeners[handlerId] = listeners.TryGetValue(handlerId, out var existing) ? existing + listener : listener;
        }

        public void Clear()
        {
            senders.Clear();
            listeners.Clear();
            onEventReceive = null;
        }
    }

    /// <summary>The sender of one handler id: each send makes a message with that id and hands it to <see cref="EventsProxy.Send(EventsProxyMessage)"/>.</summary>
    private class EventsSender(string handlerId) : IEventsSender
    {
        private readonly string handlerId = handlerId;

        protected EventsProxyMessage createMessage(string messageId) => new(handlerId, messageId);

        public void Send(string messageId, string value)
        {
            var message = createMessage(messageId);
            message.SetData(value);
            EventsProxy.Send(message);
        }

        public void Send(string messageId, IReadOnlyList<string> values)
        {
            var message = createMessage(messageId);
            message.SetData(values);
            EventsProxy.Send(message);
        }

        public void Send(string messageId, int value)
        {
            var message = createMessage(messageId);
            message.SetData(value);
            EventsProxy.Send(message);
        }

        public void Send(string messageId, long value)
        {
            var message = createMessage(messageId);
            message.SetData(value);
            EventsProxy.Send(message);
        }

        public void Send(string messageId, float value)
        {
            var message = createMessage(messageId);
            message.SetData(value);
            EventsProxy.Send(message);
        }

        public void Send(string messageId, bool value)
        {
            var message = createMessage(messageId);
            message.SetData(value);
            EventsProxy.Send(message);
        }

        public void SendParameters(string messageId, IReadOnlyList<string> keysAndValues)
        {
            var message = createMessage(messageId);
            message.SetDataParameters(keysAndValues);
            EventsProxy.Send(message);
        }

        public void Send(string messageId, IReadOnlyDictionary<string, string> parameters)
        {
            var message = createMessage(messageId);
            message.SetDataParameters(parameters);
            EventsProxy.Send(message);
        }
    }
}
