namespace Tarn;

/// <summary>
/// The base of everything that draws a surface. Renderers share <see cref="SharedMaterial"/>; the first read
/// of <see cref="Material"/> gives this renderer its own copy, so changing it leaves other renderers alone.
/// </summary>
public abstract class Renderer : SceneComponent
{
    private Material? instance;

    /// <summary>The material as the scene gave it, possibly shared with other renderers.</summary>
    [SceneParameter]
    public Material? SharedMaterial
    {
        get => instance ?? sharedMaterial;
        set { sharedMaterial = value; instance = null; }
    }

    private Material? sharedMaterial;

    /// <summary>This renderer's own material instance, made from the shared one the first time it is asked for.</summary>
    public Material Material
    {
        get
        {
            if (instance is null)
            {
                instance = sharedMaterial is null ? new Material() : new Material(sharedMaterial);
                instance.Name = (sharedMaterial?.Name ?? "Default") + " (Instance)";
            }
            return instance;
        }
        set => instance = value;
    }

    /// <summary>Whether the renderer has made its own material instance.</summary>
    public bool HasOwnMaterial => instance is not null;
}
