namespace Tarn;

/// <summary>
/// The home-screen page position: the wallpaper offset, smoothed, written into the scrolling vector as an
/// absolute position.
/// </summary>
public class Offset : CameraControllerBehaviourBase
{
    /// <summary>The offset drives x.</summary>
    [SceneParameter] protected internal bool changeX = true;

    /// <summary>The offset drives y.</summary>
    [SceneParameter] protected internal bool changeY;

    /// <summary>Smoothing rate, per second.</summary>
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
