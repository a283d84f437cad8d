namespace Tarn;

/// <summary>
/// The base of everything that draws a surface. Renderers share <see cref="SharedMaterial"/>; the first read
/// of <see cref="Material"/> gives this renderer its own copy, so changing it leaves other renderers alone.
/// </summary>
public abstract class Renderer : SceneComponent
{
    private Material? instance;
    private Material? sharedMaterial;

    /// <summary>
    /// The material of wallpaper.json it is drawn with; renderers that name the same material share it until a setting
    /// gives one its own.
    /// </summary>
    [SceneParameter]
    public Material? SharedMaterial
    {
        get => instance ?? sharedMaterial;
        set
        {
            var shown = SharedMaterial;
            sharedMaterial = value;
            instance = null;
            Show(value, shown);
        }
    }

    /// <summary>This renderer's own material instance, made from the shared one the first time it is asked for.</summary>
    public Material Material
    {
        get
        {
            if (instance is null)
            {
                instance = sharedMaterial is null ? new Material() : new Material(sharedMaterial);
                instance.Name = (sharedMaterial?.Name ?? "Default") + " (Instance)";
                // A copy looks like its original: no change to count, but its own changes must reach the engine.
                instance.ShownBy(SceneObjectOrNull?.Engine);
            }
            return instance;
        }
        set
        {
            var shown = SharedMaterial;
            instance = value;
            Show(value, shown);
        }
    }

    /// <summary>Whether the renderer has made its own material instance.</summary>
    public bool HasOwnMaterial => instance is not null;

    // The material drawn is the instance, else the shared one; a different one is a visible change.
    private void Show(Material? material, Material? shownBefore)
    {
        material?.ShownBy(SceneObjectOrNull?.Engine);
        if (SharedMaterial != shownBefore) NoteVisualChange();
    }
}
