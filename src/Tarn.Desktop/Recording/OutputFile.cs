namespace Tarn.Desktop;

/// <summary>
/// Writes a file a user names (a GIF, a video, frames, a screenshot, a schema, an autostart entry) whole or not at
/// all: into a hidden file beside it, moved over it when complete. Only a regular file is ever replaced, or a name
/// where nothing is yet: a folder, a pipe, a device or a socket in its place is refused before anything is written
/// (renamed over, a device node run as root would be gone, replaced by the output). Links are followed, so a link to a
/// file writes that file, where the link leads.
/// </summary>
internal static class OutputFile
{
    /// <summary>Why an output cannot be written at path ("it is a folder"), or null when it can.</summary>
    public static string? Problem(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "it names no file";
        string? real = RealPath.Resolve(Path.GetFullPath(path));
        if (real is null) return "its links go round in a loop";
        if (Directory.Exists(real)) return "it is a folder";
        if (Path.Exists(real) && !FileKind.IsRegularFile(real))
            return "it is not a regular file (a pipe, a device or a socket), which an output never replaces";
        return null;
    }

    /// <summary>Where an output at path is written: the real path, every link followed. Throws when it may not be written there.</summary>
    public static string Target(string path)
    {
        if (Problem(path) is { } problem) throw new IOException($"'{path}' cannot be written: {problem}.");
        return RealPath.Resolve(Path.GetFullPath(path))!;
    }

    /// <summary>The hidden file beside path that is written first, with path's extension (a program may read it).</summary>
    public static string PartialPath(string path)
    {
        string full = Path.GetFullPath(path);
        return Path.Combine(Path.GetDirectoryName(full)!, $".{Path.GetFileNameWithoutExtension(full)}.part-{Guid.NewGuid():N}{Path.GetExtension(full)}");
    }

    /// <summary>Writes the file with write, then moves it into place (replacing an older one); nothing stays behind on failure.</summary>
    public static void WriteWhole(string path, Action<Stream> write)
    {
        string target = Target(path);
        string partial = PartialPath(target);
        Directory.CreateDirectory(Path.GetDirectoryName(partial)!);
        try
        {
            using (var stream = new FileStream(partial, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16)) write(stream);
            MoveInto(partial, target);
        }
        finally
        {
            File.Delete(partial);
        }
    }

    /// <summary>
    /// Moves a finished file over its target, looked at again first: something else may have taken the target's place
    /// while the file was written.
    /// </summary>
    public static void MoveInto(string finished, string target)
    {
        if (Problem(target) is { } problem) throw new IOException($"'{target}' cannot be written: {problem}.");
        File.Move(finished, target, overwrite: true);
    }
}
