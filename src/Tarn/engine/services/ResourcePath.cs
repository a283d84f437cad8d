namespace Tarn;

/// <summary>Checks resource paths that come from outside (scene files, setting values).</summary>
public static class ResourcePath
{
    /// <summary>
    /// Whether a relative resource path stays inside its resource folder: no '..' segment, no absolute or
    /// rooted path, no drive letter, no scheme, no control characters. Gives the reason when it does not.
    /// </summary>
    public static bool IsSafe(string? path, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(path)) { reason = "the path is empty"; return false; }
        foreach (char ch in path)
            if (char.IsControl(ch)) { reason = "the path holds a control character"; return false; }
        if (path.Contains(':')) { reason = "a drive or scheme ('x:') is not allowed"; return false; }
        if (path[0] is '/' or '\\' || Path.IsPathRooted(path)) { reason = "an absolute path is not allowed"; return false; }
        if (path.StartsWith('~')) { reason = "a home-folder path is not allowed"; return false; }
        foreach (var segment in path.Split('/', '\\'))
            if (segment == "..") { reason = "'..' would leave the resource folder"; return false; }
        return true;
    }
}
