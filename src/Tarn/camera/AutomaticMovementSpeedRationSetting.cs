namespace Tarn;

/// <summary>The user's automatic-movement speed ratio from a 0..100 value, mapped like the sensitivity.</summary>
public class AutomaticMovementSpeedRationSetting : FloatSettingController
{
    /// <summary>The key the component gets when it is added to a scene.</summary>
    public const string DEFAULT_SETTING_KEY = "Camera.AutomaticMovement.SpeedRatio";

    public AutomaticMovementSpeedRationSetting() => SettingKey = DEFAULT_SETTING_KEY;

    /// <inheritdoc />
    public override void OnSettingChange(string key, float value) => CameraController.AutomaticMovementSpeedRatioNormalized = value / 100f;
}
