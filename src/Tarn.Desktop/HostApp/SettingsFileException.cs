namespace Tarn.Desktop;

/// <summary>
/// A settings manifest or user settings file that cannot be read or written: which file, and what is wrong. A refused
/// manifest carries every problem found in <see cref="Problems"/>; the message names the first, then lists the rest.
/// </summary>
public sealed class SettingsFileException : Exception
{
    public SettingsFileException(string path, string fault, Exception? inner = null)
        : base($"{path}: {fault}", inner)
    {
        FilePath = path;
        Problems = [new SceneFileProblem(path, 0, 0, fault)];
    }

    /// <summary>A refusal with every problem found (at least one), in file order.</summary>
    public SettingsFileException(IReadOnlyList<SceneFileProblem> problems)
        : base(Describe(problems))
    {
        FilePath = problems[0].File;
        Problems = problems;
    }

    /// <summary>The file concerned.</summary>
    public string FilePath { get; }

    /// <summary>Every problem found, each with its line and column where they are known.</summary>
    public IReadOnlyList<SceneFileProblem> Problems { get; }

    private static string FaultOf(SceneFileProblem p) => p.Line > 0 ? $"line {p.Line}: {p.Message}" : p.Message;

    private static string Describe(IReadOnlyList<SceneFileProblem> problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        if (problems.Count == 0) throw new ArgumentException("A refusal needs at least one problem.", nameof(problems));
        string first = $"{problems[0].File}: {FaultOf(problems[0])}";
        if (problems.Count == 1) return first;
        var lines = new List<string>(problems.Count + 1) { first, $"  and {problems.Count - 1} more:" };
        for (int i = 1; i < problems.Count; i++) lines.Add("    " + problems[i]);
        return string.Join(Environment.NewLine, lines);
    }
}
