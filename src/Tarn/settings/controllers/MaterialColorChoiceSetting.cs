namespace Tarn;

/// <summary>
/// Gives several renderers the colour listed for the chosen value of a choice, each a material of its own: a time of
/// day that turns the land and the clouds to night, say. A value with no entry is logged and changes nothing.
/// </summary>
public class MaterialColorChoiceSetting : StringsSettingController
{
    /// <summary>One colour to choose: the value that picks it and the colour.</summary>
    public sealed class Choice
    {
        /// <summary>The option value that picks this colour.</summary>
        public string id = "";

        /// <summary>The colour the renderers get.</summary>
        public Color Color = Color.white;
    }

    /// <summary>The renderers that are coloured.</summary>
    public List<Renderer?> TargetRenderers = new();

    /// <summary>The material's colour that is set ("_Color", its main colour, or a shader's own).</summary>
    public string ColorPropertyName = Material.MainColor;

    /// <summary>The colours to choose from; the first entry with the chosen id is used.</summary>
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
