namespace Tarn;

/// <summary>The user's scrolling sensitivity from a 0..100 value: 50 keeps the scene's own speed, 100 gives four times.</summary>
public class ScrollingSensitivitySetting : FloatSettingController
{
    /// <summary>The key the component gets when it is added to a scene.</summary>
    public const string DEFAULT_SETTING_KEY = "Camera.ScrollingSensitivity";

    public ScrollingSensitivitySetting() => SettingKey = DEFAULT_SETTING_KEY;

    /// <inheritdoc />
    public override void OnSettingChange(string key, float value) => CameraController.ScrollingSensitivityNormalized = value / 100f;
}
