namespace Tarn;

/// <summary>The bridge to the host app: host classes reached by name, and named messages delivered to scene objects.</summary>
public interface IHostBridge
{
    /// <summary>
    /// Creates an object of the host class with no arguments and calls its static method with one string.
    /// A class or method that is not registered is an error to the caller.
    /// </summary>
    void CallStatic(string className, string methodName, string argument);

    /// <summary>
    /// Queues a named message with one string for the named scene object. Safe from any thread; the
    /// message is handled on the main thread at the start of the next frame, in arrival order.
    /// </summary>
    void SendMessage(string objectName, string methodName, string argument);
}
