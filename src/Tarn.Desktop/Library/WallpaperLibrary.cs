using System.Globalization;

namespace Tarn.Desktop;

/// <summary>
/// The wallpapers a user installed: one folder each, named by its <see cref="WallpaperId"/>, in
/// <c>$XDG_DATA_HOME/tarn/wallpapers/</c> (<c>~/.local/share/tarn/wallpapers/</c> when XDG_DATA_HOME is not an absolute
/// path). An install is whole or not at all: the files go into a hidden folder inside the library, are validated
/// there, and only then is the folder renamed into place, in one step; nothing is ever written outside the library,
/// and a failed or interrupted install leaves no folder under an id (a hidden one left by a process that died is
/// removed by the next install).
/// </summary>
public sealed class WallpaperLibrary
{
    private const string InstallPrefix = ".install-";
    private const string RemovePrefix = ".remove-";

    /// <summary>A library rooted at a folder (made when the first wallpaper is installed).</summary>
    public WallpaperLibrary(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
    }

    /// <summary>The library's folder.</summary>
    public string Root { get; }

    /// <summary>
    /// The user's data home as the XDG base directories have it: $XDG_DATA_HOME when set to an absolute path (a
    /// relative one is ignored), else $HOME/.local/share; null when neither is known.
    /// </summary>
    public static string? DataHome(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;
        string? home = environment("HOME");
        return string.IsNullOrEmpty(home) || !Path.IsPathRooted(home) ? null : Path.Combine(home, ".local", "share");
    }

    /// <summary>The user's library, from the environment given; null when there is no data home.</summary>
    public static WallpaperLibrary? ForUser(Func<string, string?> environment) =>
        DataHome(environment) is { } home ? new WallpaperLibrary(Path.Combine(home, "tarn", "wallpapers")) : null;

    /// <summary>The user's library, from this process's environment; null when there is no data home.</summary>
    public static WallpaperLibrary? ForUser() => ForUser(Environment.GetEnvironmentVariable);

    /// <summary>What a command says when there is no library.</summary>
    public const string NoDataHome = "There is nowhere to keep installed wallpapers: neither XDG_DATA_HOME (an absolute path) nor HOME is set.";

    /// <summary>The folder of an id, whether it is installed or not.</summary>
    public string FolderOf(string id)
    {
        if (!WallpaperId.IsValid(id)) throw new ArgumentException($"'{id}' is not an id ({WallpaperId.Rules}).", nameof(id));
        return Path.Combine(Root, id);
    }

    /// <summary>Whether a text is the id of an installed wallpaper.</summary>
    public bool Has(string text) => WallpaperId.IsValid(text) && Directory.Exists(Path.Combine(Root, text));

    /// <summary>The ids installed, in order.</summary>
    public IReadOnlyList<string> Ids()
    {
        if (!Directory.Exists(Root)) return [];
        var ids = new List<string>();
        foreach (var dir in new DirectoryInfo(Root).EnumerateDirectories())
            if (WallpaperId.IsValid(dir.Name)) ids.Add(dir.Name);
        ids.Sort(StringComparer.Ordinal);
        return ids;
    }

    /// <summary>
    /// Installs a wallpaper under an id: makes a hidden folder inside the library, has <paramref name="fill"/> write
    /// the files into it, has <paramref name="validate"/> check it (its problems, none when it opens), and renames it
    /// into place. An id that is installed is replaced only with <paramref name="replace"/>, and then only once the
    /// new files validated: the two folders swap names in one step and the old one is removed. Throws
    /// <see cref="PackageRefusedException"/> with the reason when refused; whatever happens, the hidden folder goes.
    /// </summary>
    public void Install(string id, bool replace, Action<string> fill, Func<string, IReadOnlyList<string>> validate)
    {
        ArgumentNullException.ThrowIfNull(fill);
        ArgumentNullException.ThrowIfNull(validate);
        string target = FolderOf(id);
        if (!replace && Path.Exists(target)) throw AlreadyThere(id);
        Directory.CreateDirectory(Root);
        RemoveLeftovers();
        string staging = HiddenFolder(InstallPrefix);
        try
        {
            CreatePrivateFolder(staging);
            fill(staging);
            var problems = validate(staging);
            if (problems.Count > 0)
                throw new PackageRefusedException($"it does not validate, {problems.Count} problem(s):" + Environment.NewLine + string.Join(Environment.NewLine, problems.Select(p => "  " + p)));
            if (FolderRename.MoveNew(staging, target)) return;
            if (!replace) throw AlreadyThere(id);
            // The new version takes the old one's name in one step; the old one, now under the hidden name, goes below.
            FolderRename.Swap(staging, target, HiddenFolder(RemovePrefix));
        }
        finally
        {
            DeleteFolder(staging);
        }
    }

    /// <summary>
    /// Removes an installed wallpaper: renamed aside to a hidden name first, so that the id is gone in one step and no
    /// half-removed folder is ever seen under it, then deleted. False when the id is not installed.
    /// </summary>
    public bool Uninstall(string id)
    {
        string folder = FolderOf(id);
        if (!Path.Exists(folder)) return false;
        string aside = HiddenFolder(RemovePrefix);
        Directory.Move(folder, aside);
        DeleteFolder(aside);
        return true;
    }

    private static PackageRefusedException AlreadyThere(string id) =>
        new($"the wallpaper '{id}' is installed already; give --replace to replace it, or --id to install it under another id");

    // The hidden folders are named after the process that made them, so that one whose process died can be known.
    private string HiddenFolder(string prefix) =>
        Path.Combine(Root, string.Create(CultureInfo.InvariantCulture, $"{prefix}{Environment.ProcessId}-{Guid.NewGuid():N}"));

    private void RemoveLeftovers()
    {
        if (!OperatingSystem.IsLinux()) return;
        foreach (var dir in new DirectoryInfo(Root).EnumerateDirectories(".*"))
        {
            string name = dir.Name;
            string rest = name.StartsWith(InstallPrefix, StringComparison.Ordinal) ? name[InstallPrefix.Length..]
                : name.StartsWith(RemovePrefix, StringComparison.Ordinal) ? name[RemovePrefix.Length..] : "";
            int dash = rest.IndexOf('-', StringComparison.Ordinal);
            if (dash <= 0 || !int.TryParse(rest.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
            if (pid == Environment.ProcessId || Directory.Exists($"/proc/{pid}")) continue;
            DeleteFolder(dir.FullName);
        }
    }

    private static void CreatePrivateFolder(string path)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    // Deletes a folder of the library's own making; a link in its place is removed as a link, never followed.
    private static void DeleteFolder(string path)
    {
        var info = new DirectoryInfo(path);
        if (info.LinkTarget is not null) info.Delete();
        else if (info.Exists) info.Delete(recursive: true);
    }
}
