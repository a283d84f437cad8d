namespace Tarn;

/// <summary>
/// The user's drift speed ratio from a 0 to 100 slider: 50 keeps the scene's own drift speed, 0 stops it, 100 drifts
/// four times as fast. Default key "Camera.AutomaticMovement.SpeedRatio".
/// </summary>
[SettingTargets(typeof(AutomaticMovement))]
public class AutomaticMovementSpeedRationSetting : FloatSettingController
{
    /// <summary>The key the component gets when it is added to a scene.</summary>
    public const string DEFAULT_SETTING_KEY = "Camera.AutomaticMovement.SpeedRatio";

    public AutomaticMovementSpeedRationSetting() => SettingKey = DEFAULT_SETTING_KEY;

    /// <inheritdoc />
    public override void OnSettingChange(string key, float value) => CameraController.AutomaticMovementSpeedRatioNormalized = value / 100f;
}
