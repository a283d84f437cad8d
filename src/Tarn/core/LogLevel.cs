namespace Tarn;

/// <summary>Levels of the engine's log.</summary>
public enum LogLevel
{
    Information,
    Warning,
    Error,
    Exception,
}
