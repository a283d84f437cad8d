namespace Tarn;

/// <summary>
/// The names a place in a file may hold (the keys of an object, the fields of a component, the component types) and
/// the words for one it may not: "unknown key 'postion' for object 'A'; did you mean 'position'? (expected name, tag,
/// ...)". The wallpaper, scene-file and settings manifest readers share it, so a stray name reads alike in every file
/// and always names the closest known one.
/// </summary>
public sealed class KnownNames
{
    private readonly string noun;
    private readonly char quote;
    private readonly string? none;

    /// <summary>Names in the order the messages list them.</summary>
    /// <param name="names">The names that are known.</param>
    /// <param name="noun">What a name is, for messages: "key", "field", "component type".</param>
    /// <param name="quote">The quote the reader's messages put around the name and the suggestion: ' in scene files,
    /// " in settings manifests. The list of known names is written bare.</param>
    /// <param name="none">What the message says in place of the list when there are no names ("Fog has no scene parameters").</param>
    public KnownNames(IEnumerable<string> names, string noun = "key", char quote = '\'', string? none = null)
    {
        ArgumentNullException.ThrowIfNull(names);
        Names = names.ToArray();
        this.noun = noun;
        this.quote = quote;
        this.none = none;
    }

    /// <summary>The known names, in the order given.</summary>
    public IReadOnlyList<string> Names { get; }

    /// <summary>Whether a name is one of the known ones (case counts).</summary>
    public bool Contains(string name)
    {
        foreach (var n in Names)
            if (n == name) return true;
        return false;
    }

    /// <summary>
    /// The refusal of a name that is not known: "unknown key 'postion' for object 'A'; did you mean 'position'?
    /// (expected name, tag, position)". <paramref name="where"/> goes after the name when given.
    /// </summary>
    public string Unknown(string name, string? where = null)
    {
        string at = string.IsNullOrEmpty(where) ? "" : " " + where;
        string suggestion = NameSuggestions.Closest(name, Names) is { } closest ? $"; did you mean {quote}{closest}{quote}?" : "";
        string list = Names.Count == 0 ? none ?? $"no {noun} is known here" : "expected " + string.Join(", ", Names);
        return $"unknown {noun} {quote}{name}{quote}{at}{suggestion} ({list})";
    }
}
