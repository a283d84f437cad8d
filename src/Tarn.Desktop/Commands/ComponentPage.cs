namespace Tarn.Desktop;

/// <summary>
/// docs/components.md as the tool carries it (embedded), read into its rooms and entries: what <c>tarn docs</c>
/// prints. The page is written from the components' documentation and held in step with them by a test.
/// </summary>
internal sealed class ComponentPage
{
    private readonly Dictionary<string, string> entries = new(StringComparer.Ordinal);

    private ComponentPage(string text)
    {
        var rooms = new List<(string, List<(string, string)>)>();
        string[] lines = text.ReplaceLineEndings("\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i].StartsWith("## ", StringComparison.Ordinal)) rooms.Add((lines[i][3..], []));
            if (!lines[i].StartsWith("### ", StringComparison.Ordinal) || rooms.Count == 0) continue;
            string name = lines[i][4..].Trim();
            int end = i + 1;
            while (end < lines.Length && !lines[end].StartsWith("## ", StringComparison.Ordinal) && !lines[end].StartsWith("### ", StringComparison.Ordinal)) end++;
            entries[name] = string.Join('\n', lines[i..end]).TrimEnd() + "\n";
            string summary = i + 2 < end ? lines[i + 2] : "";
            rooms[^1].Item2.Add((name, FirstSentence(summary)));
        }
        Rooms = rooms.Where(r => r.Item2.Count > 0).Select(r => (r.Item1, (IReadOnlyList<(string, string)>)r.Item2)).ToList();
        Names = [.. entries.Keys.Order(StringComparer.Ordinal)];
    }

    /// <summary>Each room's heading and its components, each with its first sentence.</summary>
    public IReadOnlyList<(string Heading, IReadOnlyList<(string Name, string Line)> Entries)> Rooms { get; }

    /// <summary>Every component the page describes, sorted.</summary>
    public IReadOnlyList<string> Names { get; }

    /// <summary>The page the tool carries.</summary>
    public static ComponentPage Load()
    {
        using var stream = typeof(ComponentPage).Assembly.GetManifestResourceStream("docs/components.md")
            ?? throw new InvalidOperationException("The component reference is missing from this build of Tarn.");
        using var reader = new StreamReader(stream);
        return new ComponentPage(reader.ReadToEnd());
    }

    /// <summary>One component's entry (case ignored when no name matches exactly), or null.</summary>
    public string? Entry(string name) =>
        entries.TryGetValue(name, out var entry) ? entry
        : entries.FirstOrDefault(kv => string.Equals(kv.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    private static string FirstSentence(string text)
    {
        int end = text.IndexOf(". ", StringComparison.Ordinal);
        string first = end < 0 ? text : text[..(end + 1)];
        return first.Length <= 100 ? first : first[..99].TrimEnd() + "…";
    }
}
