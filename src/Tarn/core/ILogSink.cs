namespace Tarn;

/// <summary>Where log entries go.</summary>
public interface ILogSink
{
    /// <summary>Takes one entry.</summary>
    void Write(LogEntry entry);
}
