using System.Runtime.InteropServices;
using System.Text;

namespace Tarn.Desktop;

/// <summary>
/// The two renames an install makes, each one step that nothing can come between, through Linux's renameat2(2): a
/// folder moved to a name where nothing is (never over a folder that another install put there meanwhile), and two
/// folders swapping names (the new version of a wallpaper in, the old one out, with no moment where neither is there).
/// Where the call is missing (another system, an old kernel or C library) they fall back to plain renames.
/// </summary>
internal static partial class FolderRename
{
    private const int AtCurrentFolder = -100;
    private const uint NoReplace = 1;
    private const uint Exchange = 2;
    private const int NotThere = -1;
    private const int EEXIST = 17, ENOTEMPTY = 39, EINVAL = 22, ENOSYS = 38, EPERM = 1;

    [LibraryImport("libc", EntryPoint = "renameat2", SetLastError = true)]
    private static partial int RenameAt2(int fromFolder, byte[] from, int toFolder, byte[] to, uint flags);

    /// <summary>Moves a folder to a name where nothing is; false when something is there already.</summary>
    public static bool MoveNew(string from, string to)
    {
        int error = Call(from, to, NoReplace);
        if (error == 0) return true;
        if (error is EEXIST or ENOTEMPTY) return false;
        if (!Missing(error)) throw Failure(error, from, to);
        if (Path.Exists(to)) return false;
        Directory.Move(from, to);
        return true;
    }

    /// <summary>
    /// Gives two folders each other's names. Without the system's swap it is two renames: the old folder aside to a
    /// hidden name first, then the new one into place, and the old one back if that fails.
    /// </summary>
    public static void Swap(string a, string b, string aside)
    {
        int error = Call(a, b, Exchange);
        if (error == 0) return;
        if (!Missing(error)) throw Failure(error, a, b);
        Directory.Move(b, aside);
        try
        {
            Directory.Move(a, b);
        }
        catch
        {
            Directory.Move(aside, b);
            throw;
        }
        Directory.Move(aside, a);
    }

    // The call is not there, or the file system does not take its flag: plain renames do instead.
    private static bool Missing(int error) => error is EINVAL or ENOSYS or EPERM or NotThere;

    // 0 when done, else the error number, or NotThere when the call is not there at all.
    private static int Call(string from, string to, uint flags)
    {
        if (!OperatingSystem.IsLinux()) return NotThere;
        try
        {
            return RenameAt2(AtCurrentFolder, Name(from), AtCurrentFolder, Name(to), flags) == 0 ? 0 : Marshal.GetLastPInvokeError();
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            return NotThere;
        }
    }

    private static byte[] Name(string path) => Encoding.UTF8.GetBytes(path + "\0");

    private static IOException Failure(int error, string from, string to) =>
        new($"'{from}' cannot be moved to '{to}': {Marshal.GetPInvokeErrorMessage(error)}");
}
