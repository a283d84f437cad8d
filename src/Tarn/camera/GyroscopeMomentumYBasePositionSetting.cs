namespace Tarn;

/// <summary>
/// Where the tilt nudge rests vertically, from a 0 to `MaxValue` slider read backwards: 0 puts it at the top, the full
/// scale at the bottom. The view moves there at once.
/// </summary>
[SettingTargets(typeof(GyroMomentum))]
public class GyroscopeMomentumYBasePositionSetting : NormalizedFloatSettingController
{
    public GyroscopeMomentumYBasePositionSetting() => MaxValue = 100;

    /// <inheritdoc />
    public override void OnSettingChange(string key, float value)
    {
        float y = 1f - value;
        Vec3 s = CameraController.Scrolling;
        CameraController.Scrolling = new Vec3(s.X, y, s.Z);
        var gm = Engine.FindFirst<GyroMomentum>()
                 ?? throw new InvalidOperationException($"The setting '{key}' has no GyroMomentum to apply to: the scene has none on an active object.");
        gm.YStartPoint = y;
    }
}
