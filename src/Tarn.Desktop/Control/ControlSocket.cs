using System.Globalization;

namespace Tarn.Desktop;

/// <summary>
/// Where the running desktop's control socket lives, and the rules it is kept by: the folder <c>tarn</c> in
/// <c>$XDG_RUNTIME_DIR</c> (when that is not set to an absolute path, <c>/tmp/tarn-UID</c>), owned by the user alone
/// (0700; a folder owned by another user, open to others or a link is refused), the socket <see cref="SocketName"/>
/// in it (0600; a link in its place is refused), and beside it the lock file that the running host holds: a host
/// that finds the lock free knows a socket there is a dead host's and replaces it, one that finds it held leaves
/// the live one alone.
/// </summary>
public static class ControlSocket
{
    /// <summary>The socket's file name in the folder.</summary>
    public const string SocketName = "desktop.sock";

    /// <summary>The lock file's name, held by the host that serves the socket for as long as it runs.</summary>
    public const string LockName = "desktop.lock";

    /// <summary>What the control commands say on a system without it.</summary>
    internal const string NotHere = "the control socket is there on Linux and the BSDs only so far";

    // sockaddr_un holds 108 bytes, the last a NUL.
    private const int MaxSocketPathBytes = 107;

    /// <summary>The control folder for an environment and a user id.</summary>
    public static string Folder(Func<string, string?> environment, uint user)
    {
        ArgumentNullException.ThrowIfNull(environment);
        string? runtime = environment("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) && Path.IsPathRooted(runtime)
            ? Path.Combine(runtime, "tarn")
            : Path.Combine(Path.GetTempPath(), string.Create(CultureInfo.InvariantCulture, $"tarn-{user}"));
    }

    /// <summary>This process's control folder.</summary>
    public static string Folder() => Folder(Environment.GetEnvironmentVariable, UnixCalls.User);

    /// <summary>The socket's path in a control folder.</summary>
    public static string SocketPath(string folder) => Path.Combine(folder, SocketName);

    /// <summary>
    /// Why a control folder is not safe to use for a user ("it is owned by user 1001"), or null when it is: a real
    /// folder (not a link), owned by the user, with no rights for its group or others. Null too when it is not there
    /// (<paramref name="exists"/> says which).
    /// </summary>
    public static string? FolderProblem(string folder, uint user, out bool exists)
    {
        var status = UnixCalls.Status(folder);
        exists = status is not null;
        if (status is not { } s) return null;
        if ((s.Mode & UnixCalls.TypeMask) == UnixCalls.LinkType) return "it is a link";
        if ((s.Mode & UnixCalls.TypeMask) != UnixCalls.FolderType) return "it is not a folder";
        if (s.Owner != user) return string.Create(CultureInfo.InvariantCulture, $"it is owned by user {s.Owner}, not by this user ({user})");
        if ((s.Mode & 0b000_111_111) != 0)
            return string.Create(CultureInfo.InvariantCulture, $"its rights ({Convert.ToString(s.Mode & 0b111_111_111, 8)}) let others than its owner in; they must be 700");
        return null;
    }

    /// <summary>
    /// Makes the control folder when it is missing (0700; its parent must be there) and checks it; throws
    /// <see cref="ControlSocketException"/> with the reason when it is not safe.
    /// </summary>
    internal static void PrepareFolder(string folder, uint user)
    {
        if (OperatingSystem.IsWindows()) throw new ControlSocketException(NotHere);
        if (FolderProblem(folder, user, out bool exists) is null && !exists)
        {
            try
            {
                Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new ControlSocketException($"the control folder '{folder}' cannot be made: {ex.Message}", ex);
            }
        }
        // Looked at again once made: another process may have put something in its place meanwhile.
        if (FolderProblem(folder, user, out exists) is { } problem) throw new ControlSocketException($"the control folder '{folder}' is not safe to use: {problem}");
        if (!exists) throw new ControlSocketException($"the control folder '{folder}' is not there");
        if (System.Text.Encoding.UTF8.GetByteCount(SocketPath(folder)) > MaxSocketPathBytes)
            throw new ControlSocketException($"the control socket's path '{SocketPath(folder)}' is longer than the {MaxSocketPathBytes} bytes a socket's name may have");
    }
}
