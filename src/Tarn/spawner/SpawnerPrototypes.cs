namespace Tarn;

/// <summary>The prototypes of a spawner as a list of entries with an id, every entry equally likely.</summary>
public class SpawnerPrototypes : SceneComponent, IPtototypesProvider
{
    /// <summary>The prototypes, in list order.</summary>
    [SceneParameter] protected List<Prototype> prototypes = new();

    /// <summary>The list itself; changes count from the next call.</summary>
    public List<Prototype> Prototypes => prototypes;

    public int Count() => prototypes.Count;

    /// <summary>The prototype at an index; null when the index is outside the list.</summary>
    public SceneObject? Get(int index) =>
        index >= 0 && index < prototypes.Count ? prototypes[index]?.prototype : null;

    /// <summary>The first prototype whose id equals <paramref name="id"/> (case-sensitive); null when none does.</summary>
    public SceneObject? Get(string id)
    {
        foreach (var entry in prototypes)
            if (entry?.id is not null && string.Equals(entry.id, id, StringComparison.Ordinal)) return entry.prototype;
        return null;
    }

    /// <summary>A prototype at a uniform random index; null when the list is empty.</summary>
    public SceneObject? GetRandom()
    {
        int n = prototypes.Count;
        if (n == 0) return null;
        return Get(Engine.Random.Range(0, n));
    }

    /// <summary>One entry: a prototype and the id it can be fetched by.</summary>
    [Serializable]
    public class Prototype
    {
        /// <summary>The name under which the prototype can be fetched.</summary>
        public string? id;

        /// <summary>The object that is cloned.</summary>
        public SceneObject? prototype;
    }
}
