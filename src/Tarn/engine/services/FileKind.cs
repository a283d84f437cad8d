using System.Runtime.InteropServices;
using System.Text;

namespace Tarn;

/// <summary>
/// Tells a regular file from the other things a name can stand for. .NET reports a pipe or a device as an ordinary
/// file, but reading /dev/zero never ends and opening a pipe waits for a writer, so the files of a wallpaper are
/// asked about first: on Linux through statx(2), which has one layout on every processor. Output files are asked too,
/// since writing one moves a new file over whatever has the name.
/// </summary>
public static class FileKind
{
    private const int AtCurrentFolder = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1;
    private const ushort TypeMask = 0xF000;
    private const ushort RegularType = 0x8000;

    // statx fills 256 bytes; only the mask and the mode (the file's type in its top bits) are read here.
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

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int StatxCall(int folder, byte[] path, int flags, uint mask, out Statx result);

    private static bool statxMissing = !OperatingSystem.IsLinux();

    /// <summary>
    /// Whether a path names a regular file itself (a link is not followed: pass a real path). False for a folder,
    /// a pipe, a device, a socket and a name that does not exist.
    /// </summary>
    public static bool IsRegularFile(string path)
    {
        if (!statxMissing)
        {
            try
            {
                byte[] name = Encoding.UTF8.GetBytes(path + "\0");
                if (StatxCall(AtCurrentFolder, name, AtSymlinkNoFollow, StatxType, out var status) == 0 && (status.Mask & StatxType) != 0)
                    return (status.Mode & TypeMask) == RegularType;
                // ENOSYS or EPERM: a kernel or a sandbox without statx; any other error means no such file.
                int error = Marshal.GetLastPInvokeError();
                if (error is not (38 or 1)) return false;
            }
            catch (EntryPointNotFoundException)
            {
                // A C library older than statx.
            }
            catch (DllNotFoundException)
            {
            }
            statxMissing = true;
        }
        // Elsewhere (Windows has no pipes or devices among its files) a file that exists and is no folder counts.
        return File.Exists(path) && (File.GetAttributes(path) & (FileAttributes.Directory | FileAttributes.Device)) == 0;
    }
}
