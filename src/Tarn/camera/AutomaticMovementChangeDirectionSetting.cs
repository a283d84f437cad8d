namespace Tarn;

/// <summary>
/// Whether the scene's drift bounces back at the ends, from a toggle. Default key
/// "Camera.AutomaticMovement.ChangeDirection".
/// </summary>
[SettingTargets(typeof(AutomaticMovement))]
public class AutomaticMovementChangeDirectionSetting : BooleanSettingController
{
    /// <summary>The key the component gets when it is added to a scene.</summary>
    public const string DEFAULT_SETTING_KEY = "Camera.AutomaticMovement.ChangeDirection";

    public AutomaticMovementChangeDirectionSetting() => SettingKey = DEFAULT_SETTING_KEY;

    /// <inheritdoc />
    public override void OnSettingChange(string key, bool value) =>
        (Engine.FindFirst<AutomaticMovement>() ?? throw AutomaticMovementSpeedSetting.NoAutomaticMovement(key)).changeDirection = value;
}
