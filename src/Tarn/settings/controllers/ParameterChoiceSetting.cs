namespace Tarn;

/// <summary>
/// Gives scene parameters of named targets the values listed for the chosen option, so that one choice changes all
/// that goes with it: a time of day sets the lights' colours, intensities and directions, the fog, the glow of the
/// lanterns, the grade and which objects are on (<see cref="ParameterTarget"/> says what a target may be). A parameter
/// that lists no value for the option keeps its own; an option that no parameter lists is logged and changes nothing.
/// The targets, parameters and values of a scene file are checked when it is read.
/// </summary>
/// <example><code>
/// { "type": "ParameterChoiceSetting", "SettingKey": "Lake.Sky", "Parameters": [
///   { "Target": "@Moonlight#DirectionalLight", "Parameter": "Intensity", "Values": { "Dusk": 0.6, "Night": 0.3 } },
///   { "Target": "grade", "Parameter": "exposure", "Values": { "Dusk": 0, "Night": -0.4 } } ] }
/// </code></example>
public class ParameterChoiceSetting : StringsSettingController
{
    /// <summary>One parameter of a target and its value for each option.</summary>
    [ParameterBinding]
    public sealed class Choice
    {
        /// <summary>What is changed: "@Path/To/Object", "@Path/To/Object#Type", "fog", "bloom" or "grade".</summary>
        public string Target = "";

        /// <summary>The target's parameter, as the scene file spells it.</summary>
        public string Parameter = "";

        /// <summary>The parameter's value for each option, by the option's value text.</summary>
        public OptionValues Values = new();
    }

    /// <summary>The parameters the choice sets, in the order they are set.</summary>
    public List<Choice> Parameters = new();

    public override void OnSettingChange(string key, List<string> value)
    {
        try
        {
            string id = value[0];
            bool known = false;
            foreach (var c in Parameters)
                if (c?.Values is not null && c.Values.ContainsKey(id)) known = true;
            if (!known)
                throw new KeyNotFoundException($"ParameterChoiceSetting on '{Name}' has no values for the option '{id}'; the scene stays as it was.");
            // Every parameter is tried; one that fails is logged and the others are still set.
            foreach (var c in Parameters)
            {
                if (c?.Values is null || !c.Values.TryGetValue(id, out var v)) continue;
                try
                {
                    ParameterTarget.Set(this, c.Target, c.Parameter, v);
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    LogSettingError(ex);
                }
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            LogSettingError(ex);
        }
    }
}
