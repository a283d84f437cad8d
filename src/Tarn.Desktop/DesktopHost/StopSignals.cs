using System.Runtime.InteropServices;

namespace Tarn.Desktop;

/// <summary>
/// SIGTERM and SIGINT (a session's logout, Ctrl+C) taken as a request to end a window's loop rather than the process at
/// once, so that the loop ends at its next turn and writes what it must on the way out; for as long as it is held.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly CancellationTokenSource stopping = new();
    private readonly PosixSignalRegistration term, interrupt;

    public StopSignals()
    {
        Action<PosixSignalContext> stop = context =>
        {
            context.Cancel = true;
            stopping.Cancel();
        };
        term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, stop);
        interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, stop);
    }

    /// <summary>Whether the process was asked to end.</summary>
    public bool Requested => stopping.IsCancellationRequested;

    public void Dispose()
    {
        term.Dispose();
        interrupt.Dispose();
        stopping.Dispose();
    }
}
