using System.Runtime.InteropServices;

namespace Tarn.Desktop.Tests;

/// <summary>
/// The most memory a child process of this one ever held (getrusage's RUSAGE_CHILDREN: the largest resident set of
/// any child or grandchild waited for), to show that a child never took more than a bound. It covers every child the
/// test run has waited for, so it can only overstate a child's peak, never miss it.
/// </summary>
internal static class ChildMemory
{
    private const int RusageChildren = -1;

    // struct rusage: two timevals, then fourteen longs, ru_maxrss (in KiB) the first of them.
    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct Usage
    {
        public fixed long Fields[18];
    }

    [DllImport("libc", EntryPoint = "getrusage", SetLastError = true)]
    private static extern int GetUsage(int who, out Usage usage);

    /// <summary>The largest resident set of a child waited for so far, in bytes.</summary>
    public static unsafe long PeakBytes()
    {
        if (GetUsage(RusageChildren, out var usage) != 0) throw new IOException($"getrusage failed: {Marshal.GetLastPInvokeError()}");
        return usage.Fields[4] * 1024;
    }
}
