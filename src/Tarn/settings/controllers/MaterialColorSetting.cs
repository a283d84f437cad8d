namespace Tarn;

/// <summary>
/// Colours a renderer's own material instance, so other renderers that share the material keep their colour.
/// </summary>
public class MaterialColorSetting : ColorSettingController
{
    /// <summary>The renderer whose material is coloured.</summary>
    public Renderer? TargetRenderer;

    /// <summary>The material's colour property.</summary>
    public string ColorPropertyName = "_Color";

    public override void OnSettingChange(string key, Color32 color)
    {
        if (!TargetRenderer.IsLive())
        {
            Engine.Log.Warning(Name + ": TargetRenderer==NULL", this);
            return;
        }
        TargetRenderer!.Material.SetColor(ColorPropertyName, color);
    }
}
