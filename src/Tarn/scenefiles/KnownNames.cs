namespace Tarn;

/// <summary>
/// The names a place in a file may hold (the keys of an object, the fields of a component, the component types) and
/// the words for one it may not: "unknown key 'postion' for object 'A'; did you mean 'position'? (also near: ...; the
/// scene schema lists them all)". The wallpaper, scene-file and settings manifest readers share it, so a stray name
/// reads alike in every file, names the closest known ones (three at most, so a long list does not bury the answer)
/// and says where the full list is.
/// </summary>
public sealed class KnownNames
{
    private readonly string noun;
    private readonly char quote;
    private readonly string? none;
    private readonly string? listedAt;

    /// <summary>How many names a message lists in full; a longer list gives the nearest three and where to find them all.</summary>
    private const int ListedInFull = 4;

    /// <summary>Names in the order the messages list them.</summary>
    /// <param name="names">The names that are known.</param>
    /// <param name="noun">What a name is, for messages: "key", "field", "component type".</param>
    /// <param name="quote">The quote the reader's messages put around the name and the suggestion: ' in scene files,
    /// " in settings manifests. The list of known names is written bare.</param>
    /// <param name="none">What the message says in place of the list when there are no names ("Fog has no scene parameters").</param>
    /// <param name="listedAt">Where the full list is, for a list too long to give ("`tarn docs` lists every component").</param>
    public KnownNames(IEnumerable<string> names, string noun = "key", char quote = '\'', string? none = null, string? listedAt = null)
    {
        this.listedAt = listedAt;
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
    /// (expected name, tag, position)". A list of more than four names gives the nearest three
    /// and where the rest are. <paramref name="where"/> goes after the name when given.
    /// </summary>
    public string Unknown(string name, string? where = null)
    {
        string at = string.IsNullOrEmpty(where) ? "" : " " + where;
        string? closest = NameSuggestions.Closest(name, Names);
        string suggestion = closest is not null ? $"; did you mean {quote}{closest}{quote}?" : "";
        string list;
        if (Names.Count == 0) list = none ?? $"no {noun} is known here";
        else if (Names.Count <= ListedInFull) list = "expected " + string.Join(", ", Names);
        else
        {
            var nearest = NameSuggestions.Nearest(name, Names, 3);
            if (closest is not null)
            {
                nearest.Remove(closest);
                if (nearest.Count == 3) nearest.RemoveAt(2);
            }
            string where_ = listedAt ?? $"{Names.Count} in all";
            list = (closest is null ? "the nearest: " : "also near: ") + string.Join(", ", nearest) + "; " + where_;
        }
        return $"unknown {noun} {quote}{name}{quote}{at}{suggestion} ({list})";
    }
}
