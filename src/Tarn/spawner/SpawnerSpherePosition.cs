namespace Tarn;

/// <summary>Places spawned objects at random points on a sphere around an object, read anew on every spawn call.</summary>
public class SpawnerSpherePosition : SceneComponent, ISpawnParamatersConfigurator
{
    /// <summary>The centre of the sphere (its world position).</summary>
    public SceneObject? Position;

    /// <summary>The radius of the sphere.</summary>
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
