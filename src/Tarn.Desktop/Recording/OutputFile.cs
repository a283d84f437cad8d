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
