namespace Tarn;

/// <summary>Writes entries to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogEntry entry) => Console.Error.WriteLine(entry.ToString());
}
