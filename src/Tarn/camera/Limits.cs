namespace Tarn;

/// <summary>Late in the frame, confines x and/or y of the scrolling vector to a sub-range of 0..1.</summary>
public class Limits : CameraControllerBehaviourBase
{
    [SceneParameter] protected internal bool limitX;
    [SceneParameter] protected internal float xMin;
    [SceneParameter] protected internal float xMax = 1f;
    [SceneParameter] protected internal bool limitY;
    [SceneParameter] protected internal float yMin;
    [SceneParameter] protected internal float yMax = 1f;

    /// <inheritdoc />
    public override void OnLateUpdate()
    {
        Vec3 s = CameraController.Scrolling;
        if (limitX) s.X = Maths.Clamp(s.X, xMin, xMax);
        if (limitY) s.Y = Maths.Clamp(s.Y, yMin, yMax);
        CameraController.Scrolling = s;
    }
}
