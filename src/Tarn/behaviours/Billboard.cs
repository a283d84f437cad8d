namespace Tarn;

/// <summary>
/// Keeps the object turned along the main camera's line of sight through it, its +z pointing away from the camera, so a
/// flat picture always faces the viewer.
/// </summary>
public class Billboard : SceneComponent
{
    private bool warned;

    protected internal override void OnFrame()
    {
        var camera = Engine.MainCamera;
        if (camera is null)
        {
            if (!warned)
            {
                warned = true;
                Engine.Log.Warning("Billboard {" + Name + "}: the scene has no main camera; the object keeps its rotation.", this);
            }
            return;
        }
        warned = false;
        var transform = Transform;
        Vec3 p = transform.Position;
        // The point as far beyond the object as the camera is before it.
        transform.LookAt(2f * p - camera.Transform.Position);
    }
}
