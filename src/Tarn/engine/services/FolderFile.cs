using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Tarn;

/// <summary>
/// Reads a file of a wallpaper whole, in one open that cannot be led out of its folder: the path is resolved and
/// checked to stay inside the folder (links that stay inside are fine), then opened name by name from the folder
/// without following any link, so a link put in place of a name between the check and the open makes the open fail
/// instead of reaching another file. The file is asked for its kind and size on the open itself: only a regular file
/// of at most the stated size is read, and what is read is what was checked. Native loaders get these bytes, never the
/// path, so nothing they open can differ from what was checked.
/// </summary>
/// <remarks>
/// On Linux the walk is openat(2) with O_NOFOLLOW one name at a time and statx(2) on the descriptor; elsewhere the
/// real path is checked and opened as it stands (Windows has no pipes or devices among its files, and its links
/// need rights that a wallpaper does not have).
/// </remarks>
public static class FolderFile
{
    /// <summary>
    /// The bytes of the file that <paramref name="path"/> names inside <paramref name="folder"/> (relative to it, or
    /// a full path inside it). A path that leaves the folder by its text or through a link is refused with an
    /// <see cref="IOException"/> saying so ("a link leads it out of the resource folder, to '...'"), as are a folder,
    /// a pipe, a device, a file over <paramref name="maxBytes"/> and a path changed while it was opened; the message
    /// is for the caller to put after the file's name. A missing file is a <see cref="FileNotFoundException"/>.
    /// </summary>
    /// <param name="folder">The folder the file must stay inside.</param>
    /// <param name="path">The file, relative to the folder or a full path inside it.</param>
    /// <param name="maxBytes">The most bytes the file may hold.</param>
    /// <param name="kind">What the file is, for the message about its size: "a picture".</param>
    /// <param name="folderName">The folder in words, for the message about leaving it: "the resource folder".</param>
    public static byte[] Read(string folder, string path, int maxBytes, string kind, string folderName)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        string relative = Path.IsPathFullyQualified(path) ? Path.GetRelativePath(Path.GetFullPath(folder), path) : path;
        if (!RealPath.TryResolveInside(folder, relative, folderName, out var real, out var reason))
        {
            if (real.Length > 0 && !Path.Exists(real)) throw new FileNotFoundException($"'{real}' does not exist", real);
            throw new IOException(reason);
        }
        string realFolder = RealPath.Resolve(Path.GetFullPath(folder)) ?? throw new IOException("its links go round in a loop");
        return ReadReal(realFolder, Path.GetRelativePath(realFolder, real), maxBytes, kind);
    }

    /// <summary>
    /// The bytes of a file by a path of its own (a file named on the command line, the user's settings file): every
    /// link on the way is followed first, and the real path is then opened without following any link, with the same
    /// checks of kind and size as <see cref="Read"/>.
    /// </summary>
    public static byte[] ReadAnywhere(string path, int maxBytes, string kind)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        string real = RealPath.Resolve(path) ?? throw new IOException("its links go round in a loop");
        string root = Path.GetPathRoot(real) ?? "/";
        return ReadReal(root, real[root.Length..], maxBytes, kind);
    }

    // Opens and reads a path with no links in it, relative to a real folder; a link found on the way fails the open.
    internal static byte[] ReadReal(string realFolder, string relative, int maxBytes, string kind)
    {
        using var handle = OperatingSystem.IsLinux() && Posix.Available
            ? Posix.OpenBeneath(realFolder, relative)
            : OpenPortably(Path.Join(realFolder, relative));
        return ReadBounded(handle, maxBytes, kind);
    }

    private static SafeFileHandle OpenPortably(string real)
    {
        if (Directory.Exists(real)) throw new IOException(NotAFileFolder);
        if (File.Exists(real) && !FileKind.IsRegularFile(real)) throw new IOException(NotAFileOther);
        return File.OpenHandle(real, FileMode.Open, FileAccess.Read, FileShare.Read);
    }

    internal const string NotAFileFolder = "it is a folder, not a file";
    internal const string NotAFileOther = "it is not a regular file (a pipe, a device or a socket)";

    // Reads at most one byte more than the limit, so a file that grew since its size was read is noticed, not read on.
    private static byte[] ReadBounded(SafeFileHandle handle, int maxBytes, string kind)
    {
        long length = RandomAccess.GetLength(handle);
        if (length > maxBytes)
            throw new IOException($"it is {LimitedFile.Bytes(length)}, over the limit of {LimitedFile.Size(maxBytes)} for {kind}, so it is not read");
        var buffer = new byte[(int)Math.Min(length + 1, (long)maxBytes + 1)];
        int total = 0;
        while (true)
        {
            int read = RandomAccess.Read(handle, buffer.AsSpan(total), total);
            if (read == 0) break;
            total += read;
            if (total > maxBytes)
                throw new IOException($"it grew past the limit of {LimitedFile.Size(maxBytes)} for {kind} while it was read, so it is not read");
            if (total == buffer.Length) Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, (long)maxBytes + 1));
        }
        if (total != buffer.Length) Array.Resize(ref buffer, total);
        return buffer;
    }

    // The Linux calls: openat(2) one name at a time, none of them followed if it is a link, and statx(2).
    private static class Posix
    {
        private const int OPath = 0x200000;
        private const int OCloexec = 0x80000;
        private const int ONonblock = 0x800;
        private const int ONoctty = 0x100;
        private const int AtEmptyPath = 0x1000;
        private const int AtSymlinkNoFollow = 0x100;
        private const uint StatxType = 0x1;
        private const uint StatxSize = 0x200;
        private const ushort TypeMask = 0xF000;
        private const ushort RegularType = 0x8000;
        private const ushort FolderType = 0x4000;
        private const ushort LinkType = 0xA000;
        private const int ENOENT = 2, EACCES = 13, ENOTDIR = 20, ELOOP = 40, EPERM = 1, ENOSYS = 38;

        // O_DIRECTORY and O_NOFOLLOW are the two flags whose values differ between processors.
        private static readonly bool ArmFlags = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm;
        private static readonly int ODirectory = ArmFlags ? 0x4000 : 0x10000;
        private static readonly int ONofollow = ArmFlags ? 0x8000 : 0x20000;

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
            private ushort spare;
            public ulong Inode;
            public ulong Size;
        }

        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        private static extern int Open(byte[] path, int flags, int mode);

        [DllImport("libc", EntryPoint = "openat", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        private static extern int OpenAt(int folder, byte[] path, int flags, int mode);

        [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        private static extern int StatxCall(int folder, byte[] path, int flags, uint mask, out Statx result);

        [DllImport("libc", EntryPoint = "close", SetLastError = true)]
        [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
        private static extern int Close(int fd);

        private static readonly byte[] Empty = [0];

        /// <summary>Whether the calls are there (a C library without statx, or a sandbox that forbids it, falls back).</summary>
        public static bool Available { get; } = Probe();

        private static bool Probe()
        {
            try
            {
                if (StatxCall(-100, Name("/"), 0, StatxType, out _) == 0) return true;
                return Marshal.GetLastPInvokeError() is not (ENOSYS or EPERM);
            }
            catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
            {
                return false;
            }
        }

        private static byte[] Name(string name) => Encoding.UTF8.GetBytes(name + "\0");

        public static SafeFileHandle OpenBeneath(string realFolder, string relative)
        {
            var names = relative.Split('/', StringSplitOptions.RemoveEmptyEntries);
            if (names.Length == 0 || names.Contains("..")) throw new IOException(NotAFileFolder);
            int folder = Open(Name(realFolder), OPath | ODirectory | OCloexec, 0);
            if (folder < 0) throw Failure(Marshal.GetLastPInvokeError(), realFolder);
            try
            {
                for (int i = 0; i < names.Length - 1; i++)
                {
                    int next = OpenAt(folder, Name(names[i]), OPath | ODirectory | ONofollow | OCloexec, 0);
                    int error = Marshal.GetLastPInvokeError();
                    _ = Close(folder);
                    folder = next;
                    if (next < 0) throw Failure(error, Path.Join(realFolder, relative));
                }
                byte[] last = Name(names[^1]);
                // The kind is asked before the open, so a device or a pipe is never opened at all, and again on the
                // descriptor, in case the name was swapped between the two.
                if (StatxCall(folder, last, AtSymlinkNoFollow, StatxType, out var before) != 0)
                    throw Failure(Marshal.GetLastPInvokeError(), Path.Join(realFolder, relative));
                CheckKind(before.Mode);
                int fd = OpenAt(folder, last, ONofollow | ONonblock | ONoctty | OCloexec, 0);
                if (fd < 0) throw Failure(Marshal.GetLastPInvokeError(), Path.Join(realFolder, relative));
                var handle = new SafeFileHandle(fd, ownsHandle: true);
                if (StatxCall(fd, Empty, AtEmptyPath, StatxType | StatxSize, out var opened) != 0)
                {
                    handle.Dispose();
                    throw Failure(Marshal.GetLastPInvokeError(), Path.Join(realFolder, relative));
                }
                try
                {
                    CheckKind(opened.Mode);
                }
                catch
                {
                    handle.Dispose();
                    throw;
                }
                return handle;
            }
            finally
            {
                if (folder >= 0) _ = Close(folder);
            }
        }

        private static void CheckKind(ushort mode)
        {
            switch (mode & TypeMask)
            {
                case RegularType: return;
                case FolderType: throw new IOException(NotAFileFolder);
                case LinkType: throw new IOException(Changed);
                default: throw new IOException(NotAFileOther);
            }
        }

        private const string Changed = "its path changed while it was opened (a link took the place of a name in it), so it is not read";

        private static Exception Failure(int error, string path) => error switch
        {
            ENOENT => new FileNotFoundException($"'{path}' does not exist", path),
            EACCES or EPERM => new UnauthorizedAccessException($"access to '{path}' is denied"),
            // A link (or a file) took the place of a folder of the path after it was checked.
            ELOOP or ENOTDIR => new IOException(Changed),
            _ => new IOException(Marshal.GetPInvokeErrorMessage(error)),
        };
    }
}
