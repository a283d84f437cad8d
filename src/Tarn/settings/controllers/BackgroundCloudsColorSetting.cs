namespace Tarn;

/// <summary>
/// Colours a mesh renderer's own material from an HTML colour text ('#RRGGBB'). A text that is no colour
/// applies transparent black.
/// </summary>
public class BackgroundCloudsColorSetting : StringsSettingController
{
    /// <summary>The mesh renderer whose material is coloured.</summary>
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
