namespace Tarn;

/// <summary>
/// A component that owns one setting key: at its creation it registers with <see cref="Settings"/> under its
/// <see cref="SettingKey"/> and from then on receives every value text sent for that key.
/// </summary>
public abstract class SettingController : SceneComponent
{
    /// <summary>The key of the settings manifest this controller listens to.</summary>
    public string SettingKey = "";

    /// <summary>Registers under the current key. A subclass that extends it runs this first.</summary>
    protected internal override void OnCreate() => Settings.RegisterListener(SettingKey, OnSettingChange);

    /// <summary>A value text for the key, as the hub delivers it.</summary>
    public abstract void OnSettingChange(string key, string value);

    // The typed bases' guard: the platform's own message and trace, with this controller as context.
    private protected void LogSettingError(Exception error) => Engine.Log.Exception(error, this);
}
