namespace Tarn;

/// <summary>Shows a setting's text, as it is, on a text label: a sign's words the user types.</summary>
public class UITextSettingController : SettingController
{
    /// <summary>The label that shows the text.</summary>
    public TextLabel? TextComponent;

    public override void OnSettingChange(string key, string value)
    {
        if (TextComponent.IsLive()) TextComponent!.Text = value;
        else Engine.Log.Warning("UITextSettingController name=" + Name + " TextComponent==NULL", this);
    }
}
