namespace Tarn.Desktop;

/// <summary>
/// One option of a choice: what the screen shows and the value text the host app sends for it. A null value is the
/// scene's own: nothing is sent for it, so the scene keeps what its description made.
/// </summary>
public sealed record SettingOption(string Label, string? Value)
{
    /// <summary>Whether this option leaves the setting to the scene (sends nothing).</summary>
    public bool IsSceneOwn => Value is null;
}
