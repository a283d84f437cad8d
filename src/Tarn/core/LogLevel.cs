namespace Tarn;

/// <summary>Levels of the engine's log.</summary>
public enum LogLevel
{
    Information,
    Warning,
    Error,
    Exception,

    /// <summary>
    /// A routine line for whoever looks closely (the frame rate set at start): the previewer's engine log panel shows
    /// it, the terminal does not unless asked (<see cref="ConsoleLogSink.ShowDebug"/>). Last, so the other levels keep
    /// their numbers.
    /// </summary>
    Debug,
}
