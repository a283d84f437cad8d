namespace Tarn;

/// <summary>
/// Puts each spawned object at a random point of the box between two objects, read again at every spawn, so the box
/// moves with them. The field name `PositioTo` keeps its old spelling.
/// </summary>
public class SpawnerBoxPosition : SceneComponent, ISpawnParamatersConfigurator
{
    /// <summary>One corner of the box.</summary>
    public SceneObject? PositionFrom;

    /// <summary>The opposite corner of the box.</summary>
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
