namespace Tarn;

/// <summary>The engine's log.</summary>
public interface ILog
{
    /// <summary>An information line.</summary>
    void Info(string message, object? context = null);

    /// <summary>A warning, optionally with the component it concerns.</summary>
    void Warning(string message, object? context = null);

    /// <summary>An error line of the engine's own.</summary>
    void Error(string message, object? context = null);

    /// <summary>An exception entry, with the platform's own message and trace.</summary>
    void Exception(Exception exception, object? context = null);
}
