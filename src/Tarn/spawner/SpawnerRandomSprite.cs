namespace Tarn;

/// <summary>Shows a random sprite of a list on every spawned object, each sprite equally likely.</summary>
public class SpawnerRandomSprite : SceneComponent, ISpawnedObjectConfigurator
{
    /// <summary>The sprites to choose from.</summary>
    public List<Sprite> Sprites = new();

    private bool warned;

    /// <summary>Sets the sprite of the first sprite renderer on the object or its active descendants.</summary>
    public void Configure(SceneObject spawnedObject)
    {
        var renderer = spawnedObject.GetComponentInChildren<SpriteRenderer>();
        if (renderer is null || Sprites.Count == 0)
        {
            if (!warned)
            {
                warned = true;
                Engine.Log.Warning("SpawnerRandomSprite {" + Name + "}: " +
                    (Sprites.Count == 0 ? "Sprites is empty" : "'" + spawnedObject.Name + "' has no SpriteRenderer") +
                    "; the spawned object keeps its sprite.", this);
            }
            return;
        }
        warned = false;
        renderer.Sprite = Sprites[Engine.Random.Range(0, Sprites.Count)];
    }
}
