namespace Tarn;

/// <summary>
/// Gives a colour property of several renderers' own materials the colour listed for the chosen value: a time of
/// day that turns the land and the clouds to night, say. A value with no entry is logged and changes nothing.
/// </summary>
public class MaterialColorChoiceSetting : StringsSettingController
{
    /// <summary>A colour the user can choose: the value text that selects it and the colour.</summary>
    public sealed class Choice
    {
        /// <summary>The value text that selects this colour.</summary>
        public string id = "";

        /// <summary>The colour given to the property.</summary>
        public Color Color = Color.white;
    }

    /// <summary>The renderers whose materials are coloured, each its own instance.</summary>
    public List<Renderer?> TargetRenderers = new();

    /// <summary>The material's colour property.</summary>
    public string ColorPropertyName = Material.MainColor;

    /// <summary>The colours to choose from; the first entry with a matching id wins.</summary>
    public List<Choice> Choices = new();

    public override void OnSettingChange(string key, List<string> value)
    {
        try
        {
            Choice? chosen = null;
            foreach (var c in Choices)
                if (c is not null && string.Equals(c.id, value[0], StringComparison.Ordinal)) { chosen = c; break; }
            if (chosen is null)
                throw new KeyNotFoundException($"MaterialColorChoiceSetting on '{Name}' has no colour with the id '{value[0]}'; the colours stay as they were.");
            foreach (var r in TargetRenderers)
            {
                if (r.IsLive()) r!.Material.SetColor(ColorPropertyName, chosen.Color);
                else Engine.Log.Warning(Name + ": TargetRenderer==NULL", this);
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            LogSettingError(ex);
        }
    }
}
