namespace Tarn.Desktop;

/// <summary>Writes an output file whole or not at all: into a hidden file beside it, moved over it when complete.</summary>
internal static class OutputFile
{
    /// <summary>The hidden file beside path that is written first, with path's extension (a program may read it).</summary>
    public static string PartialPath(string path)
    {
        string full = Path.GetFullPath(path);
        return Path.Combine(Path.GetDirectoryName(full)!, $".{Path.GetFileNameWithoutExtension(full)}.part-{Guid.NewGuid():N}{Path.GetExtension(full)}");
    }

    /// <summary>
    /// Why a path cannot take an output file, or null when it can: a folder, and a device, a pipe or a socket, which
    /// the finished file moved into place would replace (as root, /dev/null itself); a link counts as what it leads to.
    /// </summary>
    public static string? Refusal(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "it names no file";
        string real = RealPath.Resolve(Path.GetFullPath(path)) ?? Path.GetFullPath(path);
        if (Directory.Exists(real)) return "it is a folder";
        if (File.Exists(real) && !FileKind.IsRegularFile(real)) return "it is not a regular file (a device, a pipe or a socket), which the output would replace";
        return null;
    }

    /// <summary>Writes the file with write, then moves it into place (replacing an older one); nothing stays behind on failure.</summary>
    public static void WriteWhole(string path, Action<Stream> write)
    {
        string partial = PartialPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(partial)!);
        try
        {
            using (var stream = new FileStream(partial, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16)) write(stream);
            File.Move(partial, path, overwrite: true);
        }
        finally
        {
            File.Delete(partial);
        }
    }
}
