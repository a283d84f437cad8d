namespace Tarn;

/// <summary>One thing wrong with a scene or wallpaper file: where it is and what was expected.</summary>
/// <param name="File">The file, as it was named to the reader.</param>
/// <param name="Line">1-based line, or 0 when the problem concerns the whole file.</param>
/// <param name="Column">1-based column, or 0 when unknown.</param>
/// <param name="Message">What is wrong and what was expected.</param>
public sealed record SceneFileProblem(string File, int Line, int Column, string Message)
{
    /// <summary>"file(line,column): message", the form editors and build tools turn into links.</summary>
    public override string ToString() =>
        Line <= 0 ? $"{File}: {Message}"
        : Column <= 0 ? $"{File}({Line}): {Message}"
        : $"{File}({Line},{Column}): {Message}";

    /// <summary>
    /// Sorts the problems from index <paramref name="from"/> on by line, then column: a reader that checks a file in
    /// several passes appends its problems and then puts them in file order.
    /// </summary>
    public static void SortInFileOrder(List<SceneFileProblem> problems, int from)
    {
        ArgumentNullException.ThrowIfNull(problems);
        problems.Sort(from, problems.Count - from, Comparer<SceneFileProblem>.Create((a, b) =>
            a.Line != b.Line ? a.Line.CompareTo(b.Line) : a.Column.CompareTo(b.Column)));
    }
}
