namespace Tarn;

/// <summary>
/// A page change pushes the view: each change of the home-screen page, times the user's sensitivity, feeds a momentum
/// that moves the view the same way and dies away, so the view coasts to a stop. One of the scrolling modes.
/// </summary>
public class OffsetMomentum : CameraControllerBehaviourBase
{
    /// <summary>How fast the push dies away, per second.</summary>
    [SceneParameter] protected internal float offsetMomentumLerp = 10f;

    /// <summary>How far a push moves the view.</summary>
    [SceneParameter] protected internal float offsetMomentumPower = 1f;

    /// <summary>Whether a push moves x.</summary>
    [SceneParameter] protected internal bool changeX = true;

    /// <summary>Whether a push moves y.</summary>
    [SceneParameter] protected internal bool changeY = true;

    /// <summary>Accumulated offset change, decaying.</summary>
    protected internal Vec2 offsetMomentum;

    /// <summary>The wallpaper offset seen at the previous update; the centre before the first one.</summary>
    protected internal Vec2 previousOffset = new(0.5f, 0.5f);

    /// <inheritdoc />
    public override void OnUpdate()
    {
        var engine = Engine;
        float dt = engine.Time.DeltaTime;
        Vec2 offset = engine.WallpaperHost.Offset;
        offsetMomentum += (offset - previousOffset) * CameraController.ScrollingSensitivity;
        previousOffset = offset;
        offsetMomentum = Maths.Lerp(offsetMomentum, Vec2.Zero, dt * offsetMomentumLerp);
        Vec2 d = offsetMomentum * dt * offsetMomentumPower;
        CameraController.Scrolling += new Vec3(changeX ? d.X : 0f, changeY ? d.Y : 0f, 0f);
    }
}
