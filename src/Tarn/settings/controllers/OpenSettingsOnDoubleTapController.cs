namespace Tarn;

/// <summary>
/// Whether a double tap on the wallpaper opens its settings, from a toggle: it switches the scene's `TapToOpenSettings`
/// on or off. Default key "OpenSettingsOnDoubleTap".
/// </summary>
[SettingTargets(typeof(TapToOpenSettings))]
public class OpenSettingsOnDoubleTapController : BooleanSettingController
{
    /// <summary>The key the component gets when it is added to a scene.</summary>
    public const string DEFAULT_SETTING_KEY = "OpenSettingsOnDoubleTap";

    public OpenSettingsOnDoubleTapController() => SettingKey = DEFAULT_SETTING_KEY;

    public override void OnSettingChange(string key, bool value)
    {
        var tap = Engine.FindFirst<TapToOpenSettings>()
            ?? throw new InvalidOperationException("OpenSettingsOnDoubleTapController found no TapToOpenSettings on an active object; add one to the scene.");
        tap.Enabled = value;
    }
}
