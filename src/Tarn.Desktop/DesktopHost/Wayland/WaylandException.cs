namespace Tarn.Desktop;

/// <summary>The Wayland connection failed: the compositor went away, refused a request, or lacks what the host needs.</summary>
public sealed class WaylandException : Exception
{
    public WaylandException() { }

    public WaylandException(string message) : base(message) { }

    public WaylandException(string message, Exception inner) : base(message, inner) { }
}
