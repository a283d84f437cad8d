namespace Tarn;

/// <summary>The engine's log: every entry goes to each sink in order.</summary>
public sealed class EngineLog
{
    private readonly List<ILogSink> sinks = new();

    /// <summary>Adds a sink; entries from now on reach it too.</summary>
    public void AddSink(ILogSink sink)
    {
        lock (sinks) sinks.Add(sink);
    }

    /// <summary>Removes a sink.</summary>
    public void RemoveSink(ILogSink sink)
    {
        lock (sinks) sinks.Remove(sink);
    }

    /// <summary>An information line.</summary>
    public void Info(string message, object? context = null) => Write(LogLevel.Information, message, context, null);

    /// <summary>A warning, optionally with the component it concerns.</summary>
    public void Warning(string message, object? context = null) => Write(LogLevel.Warning, message, context, null);

    /// <summary>An error line of the engine's own.</summary>
    public void Error(string message, object? context = null) => Write(LogLevel.Error, message, context, null);

    /// <summary>An exception entry, with the platform's own message and trace.</summary>
    public void Exception(Exception exception, object? context = null) => Write(LogLevel.Exception, exception.Message, context, exception);

    private void Write(LogLevel level, string message, object? context, Exception? ex)
    {
        var entry = new LogEntry(level, message, context, ex, DateTime.Now);
        lock (sinks)
        {
            foreach (var s in sinks)
            {
                try { s.Write(entry); }
                catch (IOException) { /* a sink that cannot write (disk full) must not take the wallpaper down */ }
            }
        }
    }
}
