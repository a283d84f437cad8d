namespace Tarn;

/// <summary>Writes entries to standard error; debug lines only when asked.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    /// <summary>Whether debug lines are written too (TARN_DEBUG=1 in the environment turns them on).</summary>
    public bool ShowDebug { get; init; } = Environment.GetEnvironmentVariable("TARN_DEBUG") == "1";

    public void Write(LogEntry entry)
    {
        if (entry.Level == LogLevel.Debug && !ShowDebug) return;
        Console.Error.WriteLine(entry.ToString());
    }
}
