using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;

namespace Tarn.Desktop;

/// <summary>
/// The C library calls the control socket needs beyond .NET: the process's user, a name's owner, rights and kind
/// without following a link (statx(2), one layout on every processor), the credentials of a Unix socket's peer
/// (SO_PEERCRED), and an eventfd(2) that wakes the host's sleep when a request waits.
/// </summary>
internal static partial class UnixCalls
{
    private const int AtCurrentFolder = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1, StatxMode = 0x2, StatxUser = 0x8;
    private const int SolSocket = 1, SoPeerCredentials = 17;
    private const int EventCloseOnExec = 0x80000, EventNonBlocking = 0x800;

    /// <summary>The kinds of a name, from its mode.</summary>
    public const uint TypeMask = 0xF000, FolderType = 0x4000, LinkType = 0xA000, SocketType = 0xC000, FileType = 0x8000;

    // statx fills 256 bytes; the mask, the owner and the mode are read here.
    [StructLayout(LayoutKind.Sequential, Size = 256)]
    private struct Statx
    {
        public uint Mask;
        public uint BlockSize;
        public ulong Attributes;
        public uint Links;
        public uint User;
        public uint Group;
        public ushort Mode;
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static partial int StatxCall(int folder, byte[] path, int flags, uint mask, out Statx result);

    [LibraryImport("libc", EntryPoint = "geteuid")]
    private static partial uint GetEffectiveUser();

    [LibraryImport("libc", EntryPoint = "eventfd", SetLastError = true)]
    private static partial int EventFd(uint initial, int flags);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static unsafe partial nint Write(int fd, void* buffer, nuint count);

    [LibraryImport("libc", EntryPoint = "read", SetLastError = true)]
    private static unsafe partial nint Read(int fd, void* buffer, nuint count);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);

    /// <summary>The user this process runs as (its effective user id).</summary>
    public static uint User => GetEffectiveUser();

    /// <summary>A name's owner and mode (its kind in the top bits), the name itself even when it is a link; null when there is no such name.</summary>
    public static (uint Owner, uint Mode)? Status(string path)
    {
        if (StatxCall(AtCurrentFolder, Encoding.UTF8.GetBytes(path + "\0"), AtSymlinkNoFollow, StatxType | StatxMode | StatxUser, out var status) != 0)
        {
            int error = Marshal.GetLastPInvokeError();
            if (error is 2 or 20) return null;
            throw new IOException($"'{path}' cannot be looked at: {Marshal.GetPInvokeErrorMessage(error)}");
        }
        return (status.User, status.Mode);
    }

    /// <summary>The process, user and group at the other end of a connected Unix socket, as the kernel saw them when it connected.</summary>
    public static (int Process, uint User, uint Group) PeerCredentials(Socket socket)
    {
        ArgumentNullException.ThrowIfNull(socket);
        Span<byte> credentials = stackalloc byte[12];
        int length = socket.GetRawSocketOption(SolSocket, SoPeerCredentials, credentials);
        if (length != 12) throw new IOException($"the socket's peer gave {length} bytes of credentials, not 12");
        return (MemoryMarshal.Read<int>(credentials), MemoryMarshal.Read<uint>(credentials[4..]), MemoryMarshal.Read<uint>(credentials[8..]));
    }

    /// <summary>A new eventfd that does not block and is not inherited by children; −1 when there is none.</summary>
    public static int NewEvent()
    {
        try
        {
            return EventFd(0, EventCloseOnExec | EventNonBlocking);
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            return -1;
        }
    }

    /// <summary>Makes an eventfd readable (adds one to its count).</summary>
    public static unsafe void Signal(int fd)
    {
        ulong one = 1;
        _ = Write(fd, &one, sizeof(ulong));
    }

    /// <summary>Takes an eventfd's count back to zero, so that it is no longer readable.</summary>
    public static unsafe void Reset(int fd)
    {
        ulong count;
        _ = Read(fd, &count, sizeof(ulong));
    }

    /// <summary>Closes a descriptor.</summary>
    public static void CloseDescriptor(int fd) => _ = Close(fd);
}
