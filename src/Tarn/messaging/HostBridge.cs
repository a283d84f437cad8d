using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Tarn;

/// <summary>
/// The bridge to the host app. Outbound: host classes registered by fully qualified name. Inbound: named
/// messages with one string, queued from any thread and delivered on the engine's thread at the start of a
/// frame to methods marked <see cref="HostCallableAttribute"/> on the named scene object's components.
/// </summary>
/// <remarks>
/// Threads: <see cref="SendMessage"/>, <see cref="PendingCount"/> and <see cref="RefusedCount"/> may be called from any
/// thread (a host app sends from its own); everything else runs on the engine's thread. A frame delivers what had
/// arrived when it began, in arrival order; a message that arrives while it delivers (from another thread, or sent by
/// a host class answering a message of this delivery) waits for the next frame, so a host that keeps sending never
/// holds a frame. The queue holds at most <see cref="InboundCapacity"/> messages and
/// <see cref="InboundCharacterCapacity"/> characters of arguments; a message beyond either is refused: the sender gets
/// false, <see cref="RefusedCount"/> counts it, and the log says so when refusals begin and how many there were when
/// they end.
/// </remarks>
public sealed class HostBridge
{
    /// <summary>
    /// The most messages the inbound queue holds. A host sends one message per setting when the scene asks for the
    /// list and one per change after, so a queue this long means frames are not running or the host sends without end.
    /// </summary>
    public const int InboundCapacity = 4096;

    /// <summary>
    /// The most characters of arguments the inbound queue holds (32 MB of text), so that a host sending very long
    /// texts cannot take the memory of the wallpaper's process either. A single argument longer than this is refused.
    /// </summary>
    public const int InboundCharacterCapacity = 16 * 1024 * 1024;

    // Registered and called on the engine's thread only.
    private readonly Dictionary<string, HostClass> classes = new(StringComparer.Ordinal);
    // The one structure other threads write to: the host app's thread enqueues, the engine's thread dequeues.
    private readonly ConcurrentQueue<(string Object, string Method, string Argument)> inbound = new();
    // The host-callable methods of each component type, found once per type, by name. Keyed by type only, so that the
    // names arriving over the wire never add to it; shared by every engine of the process, and engines on other
    // threads look up at the same time, hence the concurrent map.
    private static readonly ConcurrentDictionary<Type, Dictionary<string, Action<SceneComponent, string>>> Callables = new();
    private readonly Engine engine;

    // What the queue holds, reserved by a sender before it enqueues and released by the delivery; any thread.
    private int queuedMessages;
    private long queuedCharacters;
    // Refusals: all of them, those not yet reported by the engine's thread, and whether a run of them has begun.
    private long refused;
    private long refusedUnreported;
    private int refusing;
    // Refusals of the current run that the engine's thread has taken in; engine's thread only.
    private long refusedInRun;

    internal HostBridge(Engine engine) => this.engine = engine;

    /// <summary>Registers (or replaces) a host class under its fully qualified name.</summary>
    public void RegisterClass(string fullyQualifiedName, HostClass hostClass) => classes[fullyQualifiedName] = hostClass;

    /// <summary>Removes a host class.</summary>
    public void UnregisterClass(string fullyQualifiedName) => classes.Remove(fullyQualifiedName);

    /// <summary>
    /// Creates an object of the host class with no arguments and calls its static method with one string.
    /// A class or method that is not registered is an error to the caller.
    /// </summary>
    public void CallStatic(string className, string methodName, string argument)
    {
        if (!classes.TryGetValue(className, out var cls))
            throw new HostBridgeException($"Host class '{className}' is not registered with the host bridge; register it with HostBridge.RegisterClass.");
        if (!cls.TryGetStatic(methodName, out var method))
            throw new HostBridgeException($"Host class '{className}' has no static method '{methodName}' taking one string.");
        _ = cls.Create();
        method(argument);
    }

    /// <summary>
    /// Queues a named message with one string for the named scene object. Safe from any thread; the message is
    /// handled on the engine's thread at the start of the next frame, in arrival order. Returns false when the
    /// message is refused because the queue is full (see <see cref="InboundCapacity"/>); it is then lost.
    /// </summary>
    public bool SendMessage(string objectName, string methodName, string argument)
    {
        // A host may hand over a missing name; it then reaches nothing (and is reported) instead of failing the frame.
        objectName ??= "";
        methodName ??= "";
        argument ??= "";
        if (Interlocked.Increment(ref queuedMessages) > InboundCapacity)
        {
            Interlocked.Decrement(ref queuedMessages);
            Refuse(objectName, methodName, $"the inbound queue holds {InboundCapacity} messages, the most it takes");
            return false;
        }
        if (Interlocked.Add(ref queuedCharacters, argument.Length) > InboundCharacterCapacity)
        {
            Interlocked.Add(ref queuedCharacters, -argument.Length);
            Interlocked.Decrement(ref queuedMessages);
            Refuse(objectName, methodName, $"its {argument.Length} characters would take the queue past {InboundCharacterCapacity} characters, the most it takes");
            return false;
        }
        inbound.Enqueue((objectName, methodName, argument));
        return true;
    }

    /// <summary>Number of inbound messages waiting for the next frame; any thread.</summary>
    public int PendingCount => inbound.Count;

    /// <summary>Number of inbound messages refused because the queue was full, since the bridge was made; any thread.</summary>
    public long RefusedCount => Interlocked.Read(ref refused);

    // Counts a refusal; the first of a run is logged in full from the sender's thread, the rest are counted and the
    // engine's thread reports their number when the run ends, so a hot sender does not flood the log. Both reports
    // are written past the log's fold, which would take every run's for the first one's: they come once per run, and
    // a run takes thousands of messages sent while no frame ran.
    private void Refuse(string objectName, string methodName, string why)
    {
        Interlocked.Increment(ref refused);
        Interlocked.Increment(ref refusedUnreported);
        if (Interlocked.CompareExchange(ref refusing, 1, 0) == 0)
            engine.Log.WarningInFull($"Host message '{methodName}' for '{objectName}' refused: {why}. The host sends faster than frames deliver; "
                + "refused messages are lost, and further refusals are counted until the queue takes messages again.");
    }

    // Delivers the messages that were queued when it began, in arrival order; the engine's frame calls it after the
    // input snapshot. Messages queued meanwhile wait for the next frame.
    internal void DeliverPending()
    {
        ReportRefusals();
        for (int n = inbound.Count; n > 0 && inbound.TryDequeue(out var m); n--)
        {
            Interlocked.Add(ref queuedCharacters, -m.Argument.Length);
            Interlocked.Decrement(ref queuedMessages);
            Deliver(m.Object, m.Method, m.Argument);
        }
    }

    // A run of refusals ends at the first frame with none since the last one; its count is logged then.
    private void ReportRefusals()
    {
        long since = Interlocked.Exchange(ref refusedUnreported, 0);
        if (since > 0)
        {
            refusedInRun += since;
            Volatile.Write(ref refusing, 1);
            return;
        }
        if (refusedInRun == 0) return;
        engine.Log.WarningInFull($"The host bridge's inbound queue takes messages again; {refusedInRun} host message(s) were refused while it was full.");
        refusedInRun = 0;
        Volatile.Write(ref refusing, 0);
    }

    private void Deliver(string objectName, string methodName, string argument)
    {
        var target = engine.FindObjectByName(objectName);
        if (target is null)
        {
            engine.Log.Warning($"Host message '{methodName}' for '{objectName}': no active object of that name; message dropped.");
            return;
        }
        bool delivered = false;
        var components = target.Components;
        // By index: a method may add components to the object; those wait for the next message.
        for (int i = 0, n = components.Count; i < n && i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || !CallablesOf(c.GetType()).TryGetValue(methodName, out var method)) continue;
            delivered = true;
            try
            {
                method(c, argument);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                engine.Log.Exception(ex, c, LogPlace.HostMessage);
            }
        }
        if (!delivered)
            engine.Log.Warning($"Host message '{methodName}' for '{objectName}': no component there has a host-callable method of that name; message dropped.", target);
    }

    /// <summary>The host-callable methods of a component type by name, found and compiled on the type's first message.</summary>
    internal static IReadOnlyDictionary<string, Action<SceneComponent, string>> CallablesOf(Type type) =>
        Callables.TryGetValue(type, out var known) ? known : Callables.GetOrAdd(type, FindCallables);

    /// <summary>How many component types the table of host-callable methods holds.</summary>
    internal static int CallableTypeCount => Callables.Count;

    // Every instance method taking one string and marked host-callable, on the type and its bases; where a derived class
    // declares one of the same name, its own is the one called.
    private static Dictionary<string, Action<SceneComponent, string>> FindCallables(Type type)
    {
        var found = new Dictionary<string, Action<SceneComponent, string>>(StringComparer.Ordinal);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMethods(flags))
            {
                if (found.ContainsKey(m.Name) || m.IsGenericMethodDefinition || !m.IsDefined(typeof(HostCallableAttribute), inherit: true)) continue;
                var parameters = m.GetParameters();
                if (parameters.Length != 1 || parameters[0].ParameterType != typeof(string)) continue;
                found.Add(m.Name, Compile(m));
            }
        return found;
    }

    // One compiled call per method: the component cast to the method's class, the method called (virtually when it is
    // virtual), whatever it returns dropped.
    private static Action<SceneComponent, string> Compile(MethodInfo method)
    {
        var component = Expression.Parameter(typeof(SceneComponent), "component");
        var argument = Expression.Parameter(typeof(string), "argument");
        var call = Expression.Call(Expression.Convert(component, method.DeclaringType!), method, argument);
        return Expression.Lambda<Action<SceneComponent, string>>(call, component, argument).Compile();
    }
}
