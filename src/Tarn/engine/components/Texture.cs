namespace Tarn;

/// <summary>An image file of the wallpaper's resources; the renderer loads its pixels.</summary>
public sealed class Texture : Asset
{
    /// <summary>The most bytes a picture file may hold: 64 MiB. A larger one is refused before it is read.</summary>
    public const int MaxFileBytes = 64 * 1024 * 1024;

    /// <summary>The most pixels a picture may have on a side, as its header claims before anything decodes it.</summary>
    public const int MaxSide = 8192;

    /// <summary>The most pixels a picture may have in all (4096 × 4096, or 8192 × 2048): 64 MiB once decoded.</summary>
    public const int MaxPixels = 4096 * 4096;

    private readonly string resourceRoot = "";
    // The file as read and checked when the asset was made, until the renderer takes it.
    private byte[]? fileBytes;

    /// <summary>A texture made in code: no file, or a picture file named by a path of its own.</summary>
    public Texture() { }

    internal Texture(string resourceRoot, byte[] fileBytes)
    {
        this.resourceRoot = resourceRoot;
        this.fileBytes = fileBytes;
    }

    /// <summary>Full path of the image file on disk, or empty for a texture made in code.</summary>
    public string FilePath { get; init; } = "";

    /// <summary>Width in pixels.</summary>
    public int Width { get; init; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; init; }

    /// <summary>Whether the bytes read when the asset was made are still held (the renderer has not taken them).</summary>
    internal bool HoldsFileBytes => Volatile.Read(ref fileBytes) is not null;

    /// <summary>
    /// The picture file for the renderer to decode, as checked (a whole PNG within <see cref="MaxFileBytes"/>,
    /// <see cref="MaxSide"/> and <see cref="MaxPixels"/>): the first call hands over the bytes read when the asset
    /// was made, and the asset lets go of them, so a picture is not kept twice once it is on the GPU; a later call (the
    /// picture uploaded again) reads the file again, beneath the resource folder with the same checks. An
    /// <see cref="IOException"/> says why when it can no longer be read.
    /// </summary>
    public byte[] TakeFileBytes()
    {
        if (Interlocked.Exchange(ref fileBytes, null) is { } held) return held;
        if (FilePath.Length == 0) throw new InvalidOperationException($"The texture '{Name}' was made in code and has no file.");
        return AssetFiles.ReadPicture(resourceRoot, FilePath, out _, out _);
    }
}
