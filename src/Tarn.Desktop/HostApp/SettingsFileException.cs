namespace Tarn.Desktop;

/// <summary>A settings manifest or user settings file that cannot be read or written: which file, and what is wrong.</summary>
public sealed class SettingsFileException : Exception
{
    public SettingsFileException(string path, string fault, Exception? inner = null)
        : base($"{path}: {fault}", inner)
    {
        FilePath = path;
        Fault = fault;
    }

    /// <summary>The file concerned.</summary>
    public string FilePath { get; }

    /// <summary>What is wrong with it, without the path.</summary>
    public string Fault { get; }
}
