namespace Tarn;

/// <summary>
/// The prototypes a spawner copies, each with an id; each is as likely to be picked as any other. Keep the prototypes
/// themselves switched off (`"active": false`), so only their copies show.
/// </summary>
public class SpawnerPrototypes : SceneComponent, IPtototypesProvider
{
    /// <summary>The prototypes.</summary>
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

    /// <summary>One prototype and its id.</summary>
    [Serializable]
    public class Prototype
    {
        /// <summary>The prototype's name among the others.</summary>
        public string? id;

        /// <summary>The object copied; keep it switched off so only its copies show.</summary>
        public SceneObject? prototype;
    }
}
