namespace Tarn;

/// <summary>Appends entries to a text file, one per line (exceptions with their trace).</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;

    /// <summary>Opens (or creates) the file for appending.</summary>
    public FileLogSink(string path)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        writer = new StreamWriter(path, append: true) { AutoFlush = true };
        Path = path;
    }

    /// <summary>The file written to.</summary>
    public string Path { get; }

    public void Write(LogEntry entry) => writer.WriteLine($"{entry.Time:O} {entry}");

    public void Dispose() => writer.Dispose();
}
