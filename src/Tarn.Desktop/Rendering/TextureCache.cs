using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// GPU textures per texture asset, loaded on first use and freed when the engine unloads the asset. A file that
/// cannot be loaded is logged once and drawn white.
/// </summary>
/// <remarks>
/// NOTE: the engine unloads assets on its own thread, which may not be the renderer's (the window tests step the
/// engine on theirs and draw on a GL thread), but GL objects may only be freed on the renderer's, so an unloaded asset
/// only queues its texture; <see cref="FreeUnloaded"/> frees the queue at the start of a draw. The two threads take
/// turns (the renderer reads the scene, so no frame steps while one draws), hence no lock.
/// </remarks>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<Texture, Texture2D> loaded = new(ReferenceEqualityComparer.Instance);
    private readonly Action<Asset> onUnloaded;
    private readonly List<Texture2D> unloaded = new();
    private Engine? engine;

    public TextureCache() => onUnloaded = Unloaded;

    /// <summary>raylib's 1 × 1 white texture, for surfaces without a picture.</summary>
    public static Texture2D White => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>Follows the resources of the engine being drawn, so its unloaded assets free their GPU textures.</summary>
    public void Attach(Engine drawn)
    {
        if (ReferenceEquals(engine, drawn)) return;
        if (engine is not null) engine.Resources.Unloaded -= onUnloaded;
        engine = drawn;
        drawn.Resources.Unloaded += onUnloaded;
    }

    /// <summary>Number of GPU textures held.</summary>
    public int Count => loaded.Count;

    /// <summary>Frees the GPU textures of assets the engine has unloaded since the last call.</summary>
    public void FreeUnloaded()
    {
        for (int i = 0; i < unloaded.Count; i++) Raylib.UnloadTexture(unloaded[i]);
        unloaded.Clear();
    }

    /// <summary>The GPU texture of an asset; white for none, for a texture made in code, or for a file that failed.</summary>
    public Texture2D Get(Texture? texture)
    {
        if (texture is null || texture.FilePath.Length == 0) return White;
        if (loaded.TryGetValue(texture, out var cached)) return cached;
        var gpu = Raylib.LoadTexture(texture.FilePath);
        if (!Raylib.IsTextureValid(gpu))
        {
            engine?.Log.Warning($"Texture '{texture.Name}' could not be loaded from '{texture.FilePath}'; it is drawn white.");
            gpu = White;
        }
        else
        {
            Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
            // Pictures cover their surface once (UVs 0..1): clamping keeps bilinear filtering from pulling the
            // opposite edge's pixels into a thin seam along each side.
            Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        }
        loaded[texture] = gpu;
        return gpu;
    }

    private void Unloaded(Asset asset)
    {
        var texture = asset as Texture ?? (asset as Sprite)?.Texture;
        if (texture is null) return;
        if (loaded.Remove(texture, out var gpu) && gpu.Id != Rlgl.GetTextureIdDefault()) unloaded.Add(gpu);
    }

    /// <summary>Stops following the engine and frees every GPU texture held; the next draw loads what it needs again.</summary>
    public void Clear()
    {
        if (engine is not null) engine.Resources.Unloaded -= onUnloaded;
        engine = null;
        FreeUnloaded();
        foreach (var gpu in loaded.Values)
            if (gpu.Id != Rlgl.GetTextureIdDefault()) Raylib.UnloadTexture(gpu);
        loaded.Clear();
    }

    public void Dispose() => Clear();
}
