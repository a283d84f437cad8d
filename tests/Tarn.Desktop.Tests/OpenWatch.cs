using System.Runtime.InteropServices;
using System.Text;

namespace Tarn.Desktop.Tests;

/// <summary>
/// Watches files for being opened by any process (inotify's IN_OPEN), so a test can plant a secret outside a
/// wallpaper and show that nothing, in this process or a child, ever opened it: a check of paths in our own code
/// says nothing about what a native loader opens by itself.
/// </summary>
public sealed class OpenWatch : IDisposable
{
    private const int InNonblock = 0x800;
    private const int InCloexec = 0x80000;
    private const uint InOpen = 0x20;
    private const uint InAccess = 0x1;

    private readonly int fd;
    private readonly Dictionary<int, string> watched = new();

    [DllImport("libc", EntryPoint = "inotify_init1", SetLastError = true)]
    private static extern int InotifyInit(int flags);

    [DllImport("libc", EntryPoint = "inotify_add_watch", SetLastError = true)]
    private static extern int InotifyAddWatch(int fd, byte[] path, uint mask);

    [DllImport("libc", EntryPoint = "read", SetLastError = true)]
    private static extern nint Read(int fd, byte[] buffer, nint count);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);

    /// <summary>Starts watching each file (they must exist) for opens and reads.</summary>
    public OpenWatch(params string[] files)
    {
        fd = InotifyInit(InNonblock | InCloexec);
        if (fd < 0) throw new IOException($"inotify_init1 failed: {Marshal.GetLastPInvokeError()}");
        foreach (var file in files)
        {
            int wd = InotifyAddWatch(fd, Encoding.UTF8.GetBytes(file + "\0"), InOpen | InAccess);
            if (wd < 0) throw new IOException($"cannot watch '{file}': {Marshal.GetLastPInvokeError()}");
            watched[wd] = file;
        }
    }

    /// <summary>The watched files opened or read since the watch began (or since the last call), each once.</summary>
    public IReadOnlyCollection<string> Opened()
    {
        var opened = new SortedSet<string>(StringComparer.Ordinal);
        var buffer = new byte[64 * 1024];
        while (true)
        {
            nint n = Read(fd, buffer, buffer.Length);
            if (n <= 0) break;
            // struct inotify_event { int wd; uint32 mask, cookie, len; char name[len]; }
            for (int at = 0; at < n;)
            {
                int wd = BitConverter.ToInt32(buffer, at);
                int len = BitConverter.ToInt32(buffer, at + 12);
                if (watched.TryGetValue(wd, out var file)) opened.Add(file);
                at += 16 + len;
            }
        }
        return opened;
    }

    /// <summary>Ends the watch.</summary>
    public void Dispose() => _ = Close(fd);
}
