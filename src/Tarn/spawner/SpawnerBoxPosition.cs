namespace Tarn;

/// <summary>
/// Places spawned objects at random points of the box between two objects, read anew on every spawn call.
/// Each call reseeds the shared random generator (a box position does).
/// </summary>
public class SpawnerBoxPosition : SceneComponent, ISpawnParamatersConfigurator
{
    /// <summary>One corner of the box (its world position).</summary>
    public SceneObject? PositionFrom;

    /// <summary>The opposite corner of the box (its world position).</summary>
    public SceneObject? PositioTo;

    private bool warned;

    public void Configure(SpawnParameters parameters)
    {
        if (!PositionFrom.IsLive() || !PositioTo.IsLive())
        {
            if (!warned)
            {
                warned = true;
                Engine.Log.Warning("SpawnerBoxPosition {" + Name + "}: PositionFrom or PositioTo is missing; the spawn position is left as it is.", this);
            }
            return;
        }
        warned = false;
        parameters.Position = new SpawnParameters.BoxPosition(PositionFrom!, PositioTo!);
    }
}
