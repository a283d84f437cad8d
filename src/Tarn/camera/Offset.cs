namespace Tarn;

/// <summary>
/// The home-screen page moves the view: the launcher's page position (0 on the leftmost page, 1 on the rightmost),
/// smoothed, sets the scrolling vector. One of the scrolling modes, and the usual one.
/// </summary>
public class Offset : CameraControllerBehaviourBase
{
    /// <summary>Whether the page position sets x.</summary>
    [SceneParameter] protected internal bool changeX = true;

    /// <summary>Whether the page position sets y (for launchers that page up and down).</summary>
    [SceneParameter] protected internal bool changeY;

    /// <summary>How fast the view follows the page, per second; higher is snappier.</summary>
    [SceneParameter] protected internal float offsetLerp = 10f;

    /// <summary>The smoothed offset.</summary>
    protected internal Vec2 currentOffset;

    /// <summary>Snaps the smoothed offset to the host's current page: no glide after a registration.</summary>
    public override void OnRegister() => currentOffset = Engine.WallpaperHost.Offset;

    /// <inheritdoc />
    public override void OnUpdate()
    {
        var engine = Engine;
        currentOffset = Maths.Lerp(currentOffset, engine.WallpaperHost.Offset, offsetLerp * engine.Time.DeltaTime);
        Vec3 s = CameraController.Scrolling;
        CameraController.Scrolling = new Vec3(changeX ? currentOffset.X : s.X, changeY ? currentOffset.Y : s.Y, s.Z);
    }
}
