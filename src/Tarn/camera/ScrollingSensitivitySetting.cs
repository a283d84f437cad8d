namespace Tarn;

/// <summary>
/// The user's scrolling sensitivity from a 0 to 100 slider: 50 keeps the scene's own pace of swipes and page pushes, 0
/// stops them, 100 makes them four times as far. Default key "Camera.ScrollingSensitivity".
/// </summary>
[SettingTargets(typeof(Scrolling), typeof(OffsetMomentum))]
public class ScrollingSensitivitySetting : FloatSettingController
{
    /// <summary>The key the component gets when it is added to a scene.</summary>
    public const string DEFAULT_SETTING_KEY = "Camera.ScrollingSensitivity";

    public ScrollingSensitivitySetting() => SettingKey = DEFAULT_SETTING_KEY;

    /// <inheritdoc />
    public override void OnSettingChange(string key, float value) => CameraController.ScrollingSensitivityNormalized = value / 100f;
}
