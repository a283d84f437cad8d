namespace Tarn;

/// <summary>
/// Shows a random sprite of a list on each spawned object (on its first `SpriteRenderer`), each as likely as any other:
/// leaves of several shapes from one prototype.
/// </summary>
public class SpawnerRandomSprite : SceneComponent, ISpawnedObjectConfigurator
{
    /// <summary>The sprites to choose from.</summary>
    public List<Sprite> Sprites = new();

    // One flag per problem, so that a second problem is reported once the first has been fixed.
    private bool warnedNoSprites;
    private bool warnedNoRenderer;

    /// <summary>Sets the sprite of the first sprite renderer on the object or its active descendants.</summary>
    public void Configure(SceneObject spawnedObject)
    {
        if (Sprites.Count == 0)
        {
            if (!warnedNoSprites)
            {
                warnedNoSprites = true;
                Engine.Log.Warning("SpawnerRandomSprite {" + Name + "}: Sprites is empty; the spawned object keeps its sprite.", this);
            }
            return;
        }
        warnedNoSprites = false;
        var renderer = spawnedObject.GetComponentInChildren<SpriteRenderer>();
        if (renderer is null)
        {
            if (!warnedNoRenderer)
            {
                warnedNoRenderer = true;
                Engine.Log.Warning("SpawnerRandomSprite {" + Name + "}: '" + spawnedObject.Name + "' has no SpriteRenderer; the spawned object keeps its sprite.", this);
            }
            return;
        }
        warnedNoRenderer = false;
        renderer.Sprite = Sprites[Engine.Random.Range(0, Sprites.Count)];
    }
}
