namespace Tarn;

/// <summary>
/// Puts each spawned object at a random point on the surface of a sphere round an object (never inside it), read again
/// at every spawn.
/// </summary>
public class SpawnerSpherePosition : SceneComponent, ISpawnParamatersConfigurator
{
    /// <summary>The object at the sphere's centre.</summary>
    public SceneObject? Position;

    /// <summary>The sphere's radius in world units; 0 puts every object at the centre.</summary>
    public float R;

    private bool warned;

    public void Configure(SpawnParameters parameters)
    {
        if (!Position.IsLive())
        {
            if (!warned)
            {
                warned = true;
                Engine.Log.Warning("SpawnerSpherePosition {" + Name + "}: Position is missing; the spawn position is left as it is.", this);
            }
            return;
        }
        warned = false;
        parameters.Position = new SpawnParameters.SpherePosition(Position!, R);
    }
}
