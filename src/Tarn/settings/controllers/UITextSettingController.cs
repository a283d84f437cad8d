namespace Tarn;

/// <summary>Shows a setting's value text, unchanged, on a text label.</summary>
public class UITextSettingController : SettingController
{
    /// <summary>The label whose text is set.</summary>
    public TextLabel? TextComponent;

    public override void OnSettingChange(string key, string value)
    {
        if (TextComponent.IsLive()) TextComponent!.Text = value;
        else Engine.Log.Warning("UITextSettingController name=" + Name + " TextComponent==NULL", this);
    }
}
