namespace Tarn;

/// <summary>
/// Home-screen page changes as impulses: each change of the wallpaper offset, scaled by the sensitivity,
/// feeds a decaying momentum that pushes the view in the direction of the change.
/// </summary>
public class OffsetMomentum : CameraControllerBehaviourBase
{
    /// <summary>Decay rate of the momentum, per second.</summary>
    [SceneParameter] protected internal float offsetMomentumLerp = 10f;

    /// <summary>Gain applied to the momentum when it moves the view.</summary>
    [SceneParameter] protected internal float offsetMomentumPower = 1f;

    /// <summary>The momentum moves x.</summary>
    [SceneParameter] protected internal bool changeX = true;

    /// <summary>The momentum moves y.</summary>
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
