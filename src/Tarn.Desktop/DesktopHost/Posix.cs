using System.Runtime.InteropServices;

namespace Tarn.Desktop;

/// <summary>The two C library calls the desktop host needs beyond .NET: waiting on a file descriptor, and a gentle kill.</summary>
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
    private static partial int PollNative(ref PollFd fds, nuint count, int timeoutMs);

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int KillNative(int pid, int signal);

    /// <summary>Waits until the descriptor has something to read or the time passes; true when it has.</summary>
    public static bool WaitReadable(int fd, int timeoutMs)
    {
        var p = new PollFd { fd = fd, events = PollIn };
        return PollNative(ref p, 1, timeoutMs) > 0;
    }

    /// <summary>Asks a process to end (SIGTERM), as a session's logout does; false when there is no such process.</summary>
    public static bool Terminate(int pid) => KillNative(pid, SigTerm) == 0;
}
