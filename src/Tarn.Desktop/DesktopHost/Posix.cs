using System.Runtime.InteropServices;

namespace Tarn.Desktop;

/// <summary>
/// The two C library calls the windows need beyond .NET: waiting on file descriptors (an idle window's sleep on its X
/// connections), and a gentle kill (the desktop host's processes).
/// </summary>
internal static partial class Posix
{
    private const short PollIn = 1;
    private const int SigTerm = 15;

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int fd;
        public short events;
        public short revents;
    }

    [LibraryImport("libc", EntryPoint = "poll", SetLastError = true)]
    private static unsafe partial int PollNative(PollFd* fds, nuint count, int timeoutMs);

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int KillNative(int pid, int signal);

    /// <summary>
    /// Waits until one of the descriptors (at most 8) has something to read or the time passes (milliseconds); true when
    /// one has. An interrupted or failed wait ends early, as if the time had passed.
    /// </summary>
    public static bool WaitReadable(ReadOnlySpan<int> fds, int timeoutMs) => WaitReadable(fds, timeoutMs, default);

    /// <summary>
    /// Waits as <see cref="WaitReadable(ReadOnlySpan{int}, int)"/> does and tells which descriptors have something to
    /// read (or were closed at the other end): readable[i] for fds[i], as far as the span reaches.
    /// </summary>
    public static unsafe bool WaitReadable(ReadOnlySpan<int> fds, int timeoutMs, Span<bool> readable)
    {
        const int most = 8;
        if (fds.Length > most) throw new ArgumentOutOfRangeException(nameof(fds), $"At most {most} descriptors are waited on, not {fds.Length}.");
        var polled = stackalloc PollFd[most];
        for (int i = 0; i < fds.Length; i++) polled[i] = new PollFd { fd = fds[i], events = PollIn };
        bool any = PollNative(polled, (nuint)fds.Length, timeoutMs) > 0;
        for (int i = 0; i < readable.Length && i < fds.Length; i++) readable[i] = any && polled[i].revents != 0;
        return any;
    }

    /// <summary>Asks a process to end (SIGTERM), as a session's logout does; false when there is no such process.</summary>
    public static bool Terminate(int pid) => KillNative(pid, SigTerm) == 0;
}
