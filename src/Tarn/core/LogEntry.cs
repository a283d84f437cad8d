/*
 * Carries one log event to a sink and renders it as text, with any exception on the lines below.
 */
namespace Tarn;

/// <summary>One line of the log.</summary>
public sealed record LogEntry(LogLevel Level, string Message, object? Context, Exception? Exception, DateTime Time)
{
    /// <summary>
    /// Replaces the record's generated text; Time is left out, so a sink that wants it must write
    /// it itself.
    /// </summary>
    public override string ToString()
    {
        string ctx = Context is null ? "" : $" [{Context}]";
        return Exception is null ? $"{Level}: {Message}{ctx}" : $"{Level}: {Message}{ctx}\n{Exception}";
    }
}
