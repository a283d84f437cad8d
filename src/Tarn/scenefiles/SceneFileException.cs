namespace Tarn;

/// <summary>
/// A scene or wallpaper file was refused as a whole. <see cref="Problems"/> holds every problem found, not just
/// the first; the message lists them one per line.
/// </summary>
public sealed class SceneFileException : Exception
{
    /// <summary>A refusal with every problem found.</summary>
    public SceneFileException(IReadOnlyList<SceneFileProblem> problems) : base(Describe(problems)) => Problems = problems;

    /// <summary>Every problem, in file order.</summary>
    public IReadOnlyList<SceneFileProblem> Problems { get; }

    private static string Describe(IReadOnlyList<SceneFileProblem> problems)
    {
        if (problems.Count == 0) return "The file was refused.";
        if (problems.Count == 1) return "Refused: " + problems[0];
        var files = problems.Select(p => p.File).Distinct().ToList();
        string where = files.Count == 1 ? files[0] : $"{files.Count} files";
        return $"Refused, {problems.Count} problems in {where}:" + Environment.NewLine
               + string.Join(Environment.NewLine, problems.Select(p => "  " + p));
    }
}
