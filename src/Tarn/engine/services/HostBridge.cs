using System.Collections.Concurrent;
using System.Reflection;

namespace Tarn;

/// <summary>
/// The bridge to the host app. Outbound: host classes registered by fully qualified name. Inbound: named
/// messages with one string, queued from any thread and delivered on the engine's thread at the start of a
/// frame to methods marked <see cref="HostCallableAttribute"/> on the named scene object's components.
/// </summary>
/// <remarks>
/// Threads: <see cref="SendMessage"/> and <see cref="PendingCount"/> may be called from any thread (a host app sends
/// from its own); everything else runs on the engine's thread. A frame delivers the queue until it is empty, in arrival
/// order: messages that arrive while it delivers (from another thread, or queued by a host class answering a message
/// of this delivery) are handled in the same frame; one that arrives after the queue ran dry waits for the next frame.
/// </remarks>
public sealed class HostBridge
{
    // Registered and called on the engine's thread only.
    private readonly Dictionary<string, HostClass> classes = new(StringComparer.Ordinal);
    // The one structure other threads write to: the host app's thread enqueues, the engine's thread dequeues.
    private readonly ConcurrentQueue<(string Object, string Method, string Argument)> inbound = new();
    // Host-callable methods by component type and name, shared by every engine of the process; engines on other
    // threads look up at the same time, hence the concurrent map.
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> CallableCache = new();
    private readonly Engine engine;
    private readonly object[] argBuffer = new object[1];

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
    /// Queues a named message with one string for the named scene object. Safe from any thread; the
    /// message is handled on the engine's thread at the start of a frame, in arrival order.
    /// </summary>
    public void SendMessage(string objectName, string methodName, string argument)
    {
        // A host may hand over a missing name; it then reaches nothing (and is reported) instead of failing the frame.
        objectName ??= "";
        methodName ??= "";
        argument ??= "";
        inbound.Enqueue((objectName, methodName, argument));
    }

    /// <summary>Number of inbound messages waiting for the next frame; any thread.</summary>
    public int PendingCount => inbound.Count;

    // Delivers every queued message now, in arrival order; the engine's frame calls it after the input snapshot.
    internal void DeliverPending()
    {
        while (inbound.TryDequeue(out var m)) Deliver(m.Object, m.Method, m.Argument);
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
        foreach (var c in target.Components)
        {
            if (c.IsDestroyed) continue;
            var method = CallableCache.GetOrAdd((c.GetType(), methodName), static k => FindCallable(k.Item1, k.Item2));
            if (method is null) continue;
            delivered = true;
            try
            {
                argBuffer[0] = argument;
                method.Invoke(c, argBuffer);
            }
            catch (TargetInvocationException ex)
            {
                engine.Log.Exception(ex.InnerException ?? ex, c);
            }
        }
        if (!delivered)
            engine.Log.Warning($"Host message '{methodName}' for '{objectName}': no component there has a host-callable method of that name; message dropped.", target);
    }

    private static MethodInfo? FindCallable(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                null, [typeof(string)], null);
            if (m is not null && m.IsDefined(typeof(HostCallableAttribute), inherit: true)) return m;
        }
        return null;
    }
}
