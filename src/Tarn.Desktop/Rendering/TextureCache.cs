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
internal sealed class TextureCache : GpuAssetCache<Texture, Texture2D>
{
    /// <summary>raylib's 1 × 1 white texture, for surfaces without a picture.</summary>
    public static Texture2D White => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>The GPU texture of an asset; white for none, for a texture made in code, or for a file that failed.</summary>
    public Texture2D Get(Texture? texture) => texture is null || texture.FilePath.Length == 0 ? White : GetOrLoad(texture);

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

    /// <summary>A copy of a GPU texture uploaded as <see cref="Upload"/> does (a font's atlas, say); the caller unloads it.</summary>
    public static Texture2D UploadCopy(Texture2D source)
    {
        var image = Raylib.LoadImageFromTexture(source);
        var copy = Upload(ref image);
        Raylib.UnloadImage(image);
        return copy;
    }

    /// <summary>The soft round dot particles are drawn with; the caller unloads it.</summary>
    public static Texture2D ParticleDot()
    {
        var dot = Raylib.GenImageGradientRadial(64, 64, 0.2f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        var gpu = Upload(ref dot);
        Raylib.UnloadImage(dot);
        return gpu;
    }

    // The picture is decoded from the bytes that were checked (raylib never opens the path itself), and its asset
    // lets go of them once they are on the GPU.
    protected override Texture2D Load(Texture texture)
    {
        byte[] file;
        try
        {
            file = texture.TakeFileBytes();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine?.Log.Warning($"Texture '{texture.Name}' cannot be read from '{texture.FilePath}' ({ex.Message}); it is drawn white.");
            return White;
        }
        var image = Raylib.LoadImageFromMemory(".png", file);
        var gpu = White;
        if (image.Width > 0) gpu = Upload(ref image);
        Raylib.UnloadImage(image);
        if (gpu.Id == White.Id) Engine?.Log.Warning($"Texture '{texture.Name}' could not be decoded from '{texture.FilePath}'; it is drawn white.");
        return gpu;
    }

    protected override void Free(Texture2D gpu)
    {
        if (gpu.Id != White.Id) Raylib.UnloadTexture(gpu);
    }

    protected override Texture? Owned(Asset unloadedAsset) => unloadedAsset as Texture ?? (unloadedAsset as Sprite)?.Texture;
}
