namespace Tarn;

/// <summary>Sets a light's colour from a colour setting (the "argb" format).</summary>
public class LightColorSetting : ColorSettingController
{
    /// <summary>The light whose colour is set.</summary>
    public Light? TargetLight;

    public override void OnSettingChange(string key, Color32 color)
    {
        if (!TargetLight.IsLive())
        {
            Engine.Log.Warning(Name + ": TargetLight==NULL", this);
            return;
        }
        TargetLight!.Color = color;
    }
}
