namespace Tarn;

/// <summary>
/// Lets the user choose the scene's sky from a choice: each option's value is the `id` of one of `Skyboxes`. A value
/// that matches none is logged and the sky stays as it was.
/// </summary>
public class SkyboxMaterialSetting : StringsSettingController
{
    /// <summary>One sky to choose: the value that picks it and its material.</summary>
    public sealed class SkyboxMaterial
    {
        /// <summary>The option value that picks this sky.</summary>
        public string id = "";

        /// <summary>
        /// The sky's material of wallpaper.json (a colour, a gradient of `_TopColor` and `_BottomColor`, or a picture).
        /// </summary>
        public Material? Material;
    }

    /// <summary>The skies to choose from; the first with the chosen id is shown.</summary>
    public List<SkyboxMaterial> Skyboxes = new();

    public override void OnSettingChange(string key, List<string> value)
    {
        try
        {
            var entry = GetSkybox(value[0])
                ?? throw new KeyNotFoundException($"SkyboxMaterialSetting on '{Name}' has no sky with the id '{value[0]}'; the sky stays as it was.");
            SceneObject.Scene.SkyMaterial = entry.Material;
            // The previous sky may now be unreferenced.
            Engine.Resources.UnloadUnusedAssets();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            LogSettingError(ex);
        }
    }

    /// <summary>The first entry whose id equals the given one (ordinal), or null.</summary>
    protected SkyboxMaterial? GetSkybox(string id)
    {
        foreach (var entry in Skyboxes)
            if (entry is not null && string.Equals(entry.id, id, StringComparison.Ordinal)) return entry;
        return null;
    }
}
