namespace Tarn;

/// <summary>Where log entries go. The engine's log writes one entry at a time, from whichever thread logs.</summary>
public interface ILogSink
{
    /// <summary>Takes one entry.</summary>
    void Write(LogEntry entry);
}
