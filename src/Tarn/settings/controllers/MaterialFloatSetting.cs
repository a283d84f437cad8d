namespace Tarn;

/// <summary>
/// Sets a float property of a renderer's own material instance (a shader's "_Speed", the "_Emission" glow) from a
/// float setting: the value times <see cref="Scale"/> plus <see cref="Offset"/>. Other renderers that share the
/// material keep theirs.
/// </summary>
public class MaterialFloatSetting : FloatSettingController
{
    /// <summary>The renderer whose material is changed.</summary>
    public Renderer? TargetRenderer;

    /// <summary>The material's float property.</summary>
    public string FloatPropertyName = "";

    /// <summary>What the setting's value is multiplied by.</summary>
    public float Scale = 1f;

    /// <summary>What is added after scaling.</summary>
    public float Offset;

    public override void OnSettingChange(string key, float value)
    {
        if (!TargetRenderer.IsLive())
        {
            Engine.Log.Warning(Name + ": TargetRenderer==NULL", this);
            return;
        }
        float result = value * Scale + Offset;
        if (float.IsFinite(result)) TargetRenderer!.Material.SetFloat(FloatPropertyName, result);
    }
}
