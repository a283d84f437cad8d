namespace Tarn;

/// <summary>
/// Sets a colour parameter of a target (<see cref="ParameterTarget"/>: a light's colour, the fog's, the grade's tint, a
/// material's colour) from a colour setting (the signed decimal ARGB text colour controllers read).
/// </summary>
[ParameterBinding(typeof(Color))]
public class ParameterColorSetting : ColorSettingController
{
    /// <summary>What is changed: "@Path/To/Object#Type", "fog", "bloom" or "grade".</summary>
    public string Target = "";

    /// <summary>The target's colour parameter, as the scene file spells it.</summary>
    public string Parameter = "";

    public override void OnSettingChange(string key, Color32 color) => ParameterTarget.Set(this, Target, Parameter, color);
}
