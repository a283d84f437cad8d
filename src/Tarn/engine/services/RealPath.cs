namespace Tarn;

/// <summary>
/// Where a path really leads on disk: every link followed, in the folders on the way as well as at the end, as the
/// system does when it opens the path. A check that a path stays inside a folder compares real paths, since the text
/// of a path says nothing about where a link in it points; and the real path is what gets opened afterwards.
/// </summary>
public static class RealPath
{
    // As many links as the system follows in one path before it gives up.
    private const int MaxLinks = 40;

    /// <summary>
    /// The full path with every link resolved, one name at a time from the root. Past a name that does not exist the
    /// rest is kept as written. Null when the links go round in a loop (or are more than the system follows).
    /// </summary>
    public static string? Resolve(string path)
    {
        // Not Path.GetFullPath: it drops "name/.." as text, where the system goes up from wherever a link led.
        string full = Path.IsPathFullyQualified(path) ? path
            : Path.IsPathRooted(path) ? Path.GetFullPath(path)
            : Path.Join(Directory.GetCurrentDirectory(), path);
        string root = Path.GetPathRoot(full) ?? "";
        return Follow(root, full[root.Length..]);
    }

    /// <summary>Whether a real path lies inside a real folder (the folder itself does not count).</summary>
    public static bool IsInside(string realFolder, string realPath)
    {
        string folder = Path.TrimEndingDirectorySeparator(realFolder) + Path.DirectorySeparatorChar;
        return realPath.StartsWith(folder, StringComparison.Ordinal) && realPath.Length > folder.Length;
    }

    /// <summary>
    /// Follows a relative path from a folder and gives its real path when that lies inside the folder's real path;
    /// otherwise false, with the reason in words that name the folder as <paramref name="folderName"/>
    /// ("the resource folder"): the path's text leaves it, a link leads out of it (to where), or the links loop.
    /// <paramref name="real"/> is the real path also when a link leads out (a caller may ignore a target that is
    /// not there), and empty in the other two cases.
    /// </summary>
    public static bool TryResolveInside(string folder, string relative, string folderName, out string real, out string reason)
    {
        real = "";
        reason = "";
        string fullFolder = Path.GetFullPath(folder);
        string full = Path.GetFullPath(Path.Combine(fullFolder, relative));
        if (!IsInside(fullFolder, full))
        {
            reason = $"it leaves {folderName}";
            return false;
        }
        string? realFolder = Resolve(fullFolder);
        string? resolved = Resolve(Path.Join(fullFolder, relative));
        if (realFolder is null || resolved is null)
        {
            reason = "its links go round in a loop";
            return false;
        }
        real = resolved;
        if (IsInside(realFolder, resolved)) return true;
        reason = $"a link leads it out of {folderName}, to '{resolved}'";
        return false;
    }

    // Walks the names of a path from a real folder, replacing each link by its target.
    private static string? Follow(string start, string rest)
    {
        var names = new Stack<string>();
        Push(rest, names);
        string current = start;
        int links = 0;
        bool missing = false;
        while (names.Count > 0)
        {
            string name = names.Pop();
            if (name is "" or ".") continue;
            if (name == "..")
            {
                // The folder above the real folder reached so far, which is not the one above the link's own name.
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            string next = Path.Join(current, name);
            string? target = missing ? null : LinkTarget(next);
            if (target is null)
            {
                missing = missing || !Path.Exists(next);
                current = next;
                continue;
            }
            if (++links > MaxLinks) return null;
            // The target goes in place of the link's name; a relative one is read from the link's own folder.
            Push(target, names);
            if (Path.IsPathRooted(target)) current = Path.GetPathRoot(target) ?? current;
        }
        return current;
    }

    private static string? LinkTarget(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A name that cannot be read as a link is taken as it is; opening it will say what is wrong.
            return null;
        }
    }

    // The names of a path, last first, so that popping gives them in order.
    private static void Push(string path, Stack<string> names)
    {
        string rooted = Path.GetPathRoot(path) ?? "";
        var parts = path[rooted.Length..].Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        for (int i = parts.Length - 1; i >= 0; i--) names.Push(parts[i]);
    }
}
