namespace Tarn;

/// <summary>What a spawner offers: creating objects from prototypes.</summary>
public interface ISpawner
{
    /// <summary>Creates one object; null when no prototype could be chosen.</summary>
    SceneObject? Spawn();

    /// <summary>Creates <paramref name="count"/> objects and returns them in creation order.</summary>
    List<SceneObject> Spawn(int count);

    /// <summary>
    /// Creates <paramref name="count"/> objects; the strategies of <paramref name="parameters"/> take precedence
    /// over the configured ones, aspect by aspect.
    /// </summary>
    List<SceneObject> Spawn(int count, SpawnParameters? parameters);
}
