namespace Tarn;

/// <summary>Keeps the object facing another one (its +z towards it, the world's up kept up).</summary>
public class LookAt : SceneComponent
{
    /// <summary>The object to face.</summary>
    public SceneObject? Target;

    private bool warned;

    protected internal override void OnFrame()
    {
        if (!Target.IsLive())
        {
            if (!warned)
            {
                warned = true;
                Engine.Log.Warning("LookAt {" + Name + "}: Target is missing; the object keeps its rotation.", this);
            }
            return;
        }
        warned = false;
        Transform.LookAt(Target!.Transform.Position);
    }
}
