namespace Tarn;

/// <summary>A host class or method that the bridge does not know.</summary>
public sealed class HostBridgeException(string message) : Exception(message);
