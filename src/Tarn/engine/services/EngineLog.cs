namespace Tarn;

/// <summary>The engine's log: every entry goes to each sink in order.</summary>
/// <remarks>
/// The log is the one service that code off the engine's thread writes to: a renderer on a thread of its own (the
/// window tests draw on one) and a host's own threads report through it. Every member may be called from any thread.
/// </remarks>
public sealed class EngineLog
{
    // Guards the sink list and the writing: one entry at a time reaches the sinks, in one order for all of them, so a
    // sink that is not thread-safe itself (a file) needs no lock of its own.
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
