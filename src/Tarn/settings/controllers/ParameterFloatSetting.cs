namespace Tarn;

/// <summary>
/// Sets a number parameter of a target (<see cref="ParameterTarget"/>: a light's intensity, the grade's exposure, the
/// bloom's intensity, a material's float) from a float setting: the value times <see cref="Scale"/> plus
/// <see cref="Offset"/>. A result that is not a number changes nothing; the renderer holds what it draws to the
/// parameter's range.
/// </summary>
[ParameterBinding(typeof(float))]
public class ParameterFloatSetting : FloatSettingController
{
    /// <summary>What is changed: "@Path/To/Object#Type", "fog", "bloom" or "grade".</summary>
    public string Target = "";

    /// <summary>The target's number parameter, as the scene file spells it.</summary>
    public string Parameter = "";

    /// <summary>What the setting's value is multiplied by.</summary>
    public float Scale = 1f;

    /// <summary>What is added after scaling.</summary>
    public float Offset;

    public override void OnSettingChange(string key, float value)
    {
        float result = value * Scale + Offset;
        if (float.IsFinite(result)) ParameterTarget.Set(this, Target, Parameter, result);
    }
}
