using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// GPU textures per texture asset, loaded on first use and freed when the engine unloads the asset. A file that
/// cannot be loaded is logged once and drawn white.
/// </summary>
/// <remarks>
/// Every picture is uploaded with premultiplied alpha and a full chain of mipmaps, sampled trilinearly: the
/// renderer blends premultiplied, so the transparent pixels round a cut-out (black, white, whatever the painter
/// left there) cannot bleed a light or dark ring into its edge, and a picture drawn smaller than its pixels stays
/// smooth instead of shimmering.
/// </remarks>
/// <remarks>
/// NOTE: the engine may unload assets from any thread, but GL objects may only be freed on the renderer's, so
/// an unloaded asset only queues its texture; <see cref="FreeUnloaded"/> frees the queue at the start of a draw.
/// </remarks>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<Texture, Texture2D> loaded = new(ReferenceEqualityComparer.Instance);
    private readonly Action<Asset> onUnloaded;
    private readonly List<Texture2D> unloaded = new();
    private readonly Lock gate = new();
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

    /// <summary>Number of GPU textures held, for tests.</summary>
    internal int Count
    {
        get { lock (gate) return loaded.Count; }
    }

    /// <summary>Frees the GPU textures of assets the engine has unloaded since the last call.</summary>
    public void FreeUnloaded()
    {
        lock (gate)
        {
            for (int i = 0; i < unloaded.Count; i++) Raylib.UnloadTexture(unloaded[i]);
            unloaded.Clear();
        }
    }

    /// <summary>The GPU texture of an asset; white for none, for a texture made in code, or for a file that failed.</summary>
    public Texture2D Get(Texture? texture)
    {
        if (texture is null || texture.FilePath.Length == 0) return White;
        lock (gate)
        {
            if (loaded.TryGetValue(texture, out var cached)) return cached;
        }
        var image = Raylib.LoadImage(texture.FilePath);
        Texture2D gpu = White;
        if (image.Width > 0) gpu = Upload(ref image);
        Raylib.UnloadImage(image);
        if (gpu.Id == 0 || gpu.Id == White.Id)
        {
            engine?.Log.Warning($"Texture '{texture.Name}' could not be loaded from '{texture.FilePath}'; it is drawn white.");
            gpu = White;
        }
        lock (gate) loaded[texture] = gpu;
        return gpu;
    }

    /// <summary>
    /// Uploads a picture as the renderer wants every texture: RGBA, premultiplied alpha, mipmapped, trilinear,
    /// clamped. The image is changed (converted and premultiplied) and stays the caller's to unload.
    /// </summary>
    public static Texture2D Upload(ref Image image)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageAlphaPremultiply(ref image);
        var gpu = Raylib.LoadTextureFromImage(image);
        if (!Raylib.IsTextureValid(gpu)) return White;
        Raylib.GenTextureMipmaps(ref gpu);
        Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
        // Pictures cover their surface once (UVs 0..1): clamping keeps filtering from pulling the opposite edge's
        // pixels into a thin seam along each side.
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        return gpu;
    }

    private void Unloaded(Asset asset)
    {
        var texture = asset as Texture ?? (asset as Sprite)?.Texture;
        if (texture is null) return;
        lock (gate)
        {
            if (loaded.Remove(texture, out var gpu) && gpu.Id != Rlgl.GetTextureIdDefault()) unloaded.Add(gpu);
        }
    }

    public void Dispose()
    {
        if (engine is not null) engine.Resources.Unloaded -= onUnloaded;
        engine = null;
        FreeUnloaded();
        foreach (var gpu in loaded.Values)
            if (gpu.Id != Rlgl.GetTextureIdDefault()) Raylib.UnloadTexture(gpu);
        loaded.Clear();
    }
}
