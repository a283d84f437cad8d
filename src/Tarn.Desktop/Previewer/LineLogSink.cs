namespace Tarn.Desktop;

/// <summary>The engine log's entries as lines of a <see cref="LineLog"/> for the panel.</summary>
public sealed class LineLogSink(LineLog lines) : ILogSink
{
    public void Write(LogEntry entry)
    {
        string ctx = entry.Context is null ? "" : $" [{entry.Context}]";
        lines.Add($"{entry.Time.ToLocalTime():HH:mm:ss} {entry.Level}: {entry.Message}{ctx}");
    }
}
