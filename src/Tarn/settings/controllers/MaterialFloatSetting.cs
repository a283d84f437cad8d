namespace Tarn;

/// <summary>
/// Sets a number of a renderer's material from a slider: the value times `Scale` plus `Offset` (a shader's "_Speed",
/// the "_Emission" glow). The renderer gets a material of its own, so others that share the material keep theirs.
/// </summary>
public class MaterialFloatSetting : FloatSettingController
{
    /// <summary>The renderer whose material is changed.</summary>
    public Renderer? TargetRenderer;

    /// <summary>The material's number that is set.</summary>
    public string FloatPropertyName = "";

    /// <summary>What the slider's value is multiplied by.</summary>
    public float Scale = 1f;

    /// <summary>What is added after that.</summary>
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
