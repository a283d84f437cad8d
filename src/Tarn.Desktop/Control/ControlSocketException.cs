namespace Tarn.Desktop;

/// <summary>The control socket cannot be served or reached; the message says why.</summary>
public sealed class ControlSocketException : Exception
{
    /// <summary>A failure with its reason.</summary>
    public ControlSocketException(string message) : base(message)
    {
    }

    /// <summary>A failure with its reason and what caused it.</summary>
    public ControlSocketException(string message, Exception inner) : base(message, inner)
    {
    }

    /// <summary>A failure with no reason given.</summary>
    public ControlSocketException() : base("the control socket failed")
    {
    }

    /// <summary>Whether the failure is that no desktop is running (no socket, or nobody listening on it).</summary>
    public bool NoDesktop { get; init; }
}
