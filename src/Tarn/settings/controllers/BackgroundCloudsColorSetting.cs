namespace Tarn;

/// <summary>
/// Colours a mesh renderer from a colour setting in the "html" format ("#RRGGBB"): the renderer gets a material of its
/// own. A text that is no colour makes it transparent black.
/// </summary>
public class BackgroundCloudsColorSetting : StringsSettingController
{
    /// <summary>The mesh renderer that is coloured.</summary>
    public MeshRenderer? Target;

    public override void OnSettingChange(string key, List<string> value) => setColor(value[0]);

    /// <summary>Sets the main colour of the target's own material; a rejected text gives every channel 0.</summary>
    protected void setColor(string hexValue)
    {
        // Whether the text parsed is not looked at: the parser leaves transparent black on failure.
        _ = HtmlColor.TryParse(hexValue, out var color);
        var target = Target ?? throw new InvalidOperationException($"BackgroundCloudsColorSetting on '{Name}' has no Target; point Target at a MeshRenderer in the scene.");
        target.Material.SetColor(Material.MainColor, color);
    }
}
