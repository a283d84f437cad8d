namespace Tarn;

/// <summary>The ordered scenes of a wallpaper; index 0 opens first.</summary>
public sealed class SceneList
{
    private readonly List<SceneEntry> entries = new();

    /// <summary>The entries in order.</summary>
    public IReadOnlyList<SceneEntry> Entries => entries;

    /// <summary>Number of scenes.</summary>
    public int Count => entries.Count;

    /// <summary>Appends a scene; gives its index.</summary>
    public int Add(string name, Action<Scene> populate)
    {
        entries.Add(new SceneEntry(name, populate));
        return entries.Count - 1;
    }

    /// <summary>Appends a scene entry; gives its index.</summary>
    public int Add(SceneEntry entry)
    {
        entries.Add(entry);
        return entries.Count - 1;
    }

    /// <summary>Removes every entry.</summary>
    public void Clear() => entries.Clear();

    /// <summary>The entry at an index.</summary>
    public SceneEntry this[int index] => entries[index];
}
