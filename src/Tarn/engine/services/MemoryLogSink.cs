namespace Tarn;

/// <summary>Keeps entries in memory, for tests and for the previewer's log panel. Every member may be called from any thread.</summary>
public sealed class MemoryLogSink : ILogSink
{
    // Guards the list: the log may write from any thread while a test or a panel reads on its own, and each read is a
    // whole copy.
    private readonly List<LogEntry> entries = new();

    /// <summary>How many entries are kept; the oldest go first. 0 keeps all.</summary>
    public int Capacity { get; init; }

    /// <summary>A copy of the entries, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (entries) return entries.ToArray(); }
    }

    /// <summary>The entries of one level, oldest first.</summary>
    public IReadOnlyList<LogEntry> OfLevel(LogLevel level)
    {
        lock (entries) return entries.FindAll(e => e.Level == level);
    }

    /// <summary>Forgets every entry.</summary>
    public void Clear()
    {
        lock (entries) entries.Clear();
    }

    public void Write(LogEntry entry)
    {
        lock (entries)
        {
            if (Capacity > 0 && entries.Count >= Capacity) entries.RemoveAt(0);
            entries.Add(entry);
        }
    }
}
