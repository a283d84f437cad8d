namespace Tarn;

/// <summary>
/// The engine's log: every entry goes to each sink in order. Repeated entries are folded for every sink: an entry of
/// the same kind of context (a component's type, whichever copy wrote it), level, place (the engine's step that caught
/// an exception), exception type and message once its numbers are taken out (an information line's whole text), as one
/// already written comes as a count ("(repeated 10 times)", then at 100, 1000, ...) instead of in full, so a component
/// that fails every frame writes a handful of lines, not one with its trace per frame, in one object or in a fresh copy
/// each frame (see <see cref="LogFold"/>). A sink that fails never takes the engine down: its failure is reported once to the others.
/// </summary>
/// <remarks>
/// The log is the one service that code off the engine's thread writes to: a renderer on a thread of its own (the
/// window tests draw on one) and a host's own threads report through it. Every member may be called from any thread.
/// </remarks>
public sealed class EngineLog
{
    // Guards the sink list, the fold and the writing: one entry at a time reaches the sinks, in one order for all of
    // them, so a sink that is not thread-safe itself (a file) needs no lock of its own.
    private readonly List<ILogSink> sinks = new();
    private readonly LogFold fold = new();
    // Sinks whose failure was reported, so that a sink failing on every entry is reported once.
    private HashSet<ILogSink>? failedSinks;
    private bool foldRepeats = true;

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
    public void Info(string message, object? context = null) => Write(LogLevel.Information, message, context, null, LogPlace.Code, fold: true);

    /// <summary>Writes a routine line at debug level, which the terminal leaves out by default.</summary>
    public void Debug(string message, object? context = null) => Write(LogLevel.Debug, message, context, null, LogPlace.Code, fold: true);

    /// <summary>A warning, optionally with the component it concerns.</summary>
    public void Warning(string message, object? context = null) => Write(LogLevel.Warning, message, context, null, LogPlace.Code, fold: true);

    /// <summary>An error line of the engine's own.</summary>
    public void Error(string message, object? context = null) => Write(LogLevel.Error, message, context, null, LogPlace.Code, fold: true);

    /// <summary>An exception entry, with the platform's own message and trace.</summary>
    public void Exception(Exception exception, object? context = null) => Exception(exception, context, LogPlace.Code);

    /// <summary>An exception that escaped one of the engine's steps, which is its place in the fold.</summary>
    internal void Exception(Exception exception, object? context, LogPlace step) =>
        Write(LogLevel.Exception, exception.Message, context, exception, step, fold: true);

    /// <summary>
    /// A warning that is written in full even when one like it was: for a report whose numbers are the point and whose
    /// writer already keeps it rare (the host bridge's count of a run of refusals, one per run).
    /// </summary>
    internal void WarningInFull(string message) => Write(LogLevel.Warning, message, null, null, LogPlace.Code, fold: false);

    /// <summary>
    /// Whether repeated entries are folded (the default). A tool or test that must see every entry a component writes,
    /// repeats included, turns it off.
    /// </summary>
    public bool FoldRepeats
    {
        get { lock (sinks) return foldRepeats; }
        set { lock (sinks) foldRepeats = value; }
    }

    /// <summary>Number of distinct entries the fold remembers (at most a few thousand); for tests.</summary>
    internal int FoldCount
    {
        get { lock (sinks) return fold.Count; }
    }

    private void Write(LogLevel level, string message, object? context, Exception? ex, LogPlace place, bool fold)
    {
        lock (sinks)
        {
            long repeats = fold && foldRepeats ? this.fold.Admit(context, level, place, message, ex?.GetType()) : 0;
            if (repeats == LogFold.Folded) return;
            // A count stands for entries already written in full: it carries no trace of its own.
            var entry = repeats == 0
                ? new LogEntry(level, message, context, ex, DateTime.Now)
                : new LogEntry(level, $"{message} (repeated {repeats} times)", context, null, DateTime.Now);
            for (int i = 0; i < sinks.Count; i++)
            {
                var sink = sinks[i];
                try { sink.Write(entry); }
                catch (Exception failure)
                {
                    // Whatever a sink throws (a full disk, a closed stream, a fault of its own) stays here: a wallpaper
                    // must not stop because its log cannot be written.
                    ReportFailure(sink, failure);
                }
            }
        }
    }

    private void ReportFailure(ILogSink failed, Exception failure)
    {
        if (!(failedSinks ??= new(ReferenceEqualityComparer.Instance)).Add(failed)) return;
        var entry = new LogEntry(LogLevel.Error,
            $"The log sink {failed.GetType().Name} failed ({failure.GetType().Name}: {failure.Message}); the entries it cannot write are lost.",
            null, null, DateTime.Now);
        foreach (var sink in sinks)
        {
            if (ReferenceEquals(sink, failed)) continue;
            try { sink.Write(entry); }
            catch (Exception)
            {
                // That sink's own failure is reported when it fails on an entry of its own.
            }
        }
    }
}
