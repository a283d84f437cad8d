namespace Tarn;

/// <summary>
/// Chooses the scene's sky among materials listed by id. An id that matches no entry is logged and leaves
/// the sky as it was.
/// </summary>
public class SkyboxMaterialSetting : StringsSettingController
{
    /// <summary>A sky the user can choose: the value text that selects it and its material.</summary>
    public sealed class SkyboxMaterial
    {
        /// <summary>The value text that selects this sky.</summary>
        public string id = "";

        /// <summary>The sky material.</summary>
        public Material? Material;
    }

    /// <summary>The skies to choose from; the first entry with a matching id wins.</summary>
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
