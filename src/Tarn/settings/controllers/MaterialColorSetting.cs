namespace Tarn;

/// <summary>
/// Colours one renderer from a colour setting (the "argb" format): the renderer gets a material of its own, so other
/// renderers that share the material keep their colour.
/// </summary>
public class MaterialColorSetting : ColorSettingController
{
    /// <summary>The renderer that is coloured.</summary>
    public Renderer? TargetRenderer;

    /// <summary>
    /// The material's colour that is set: "_Color" is its main colour; a shader material's own colours have their own
    /// names.
    /// </summary>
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
