namespace Tarn;

/// <summary>
/// A picture drawn by a sprite renderer: a texture, or a part of it (<see cref="Region"/>: a cell of a sheet), and how
/// many pixels make one world unit.
/// </summary>
public sealed class Sprite : Asset
{
    /// <summary>The picture.</summary>
    public required Texture Texture { get; init; }

    /// <summary>The pixels per world unit of a sprite that gives none: a 100-pixel-wide picture is one unit wide.</summary>
    public const float DefaultPixelsPerUnit = 100f;

    /// <summary>
    /// Pixels per world unit (<see cref="DefaultPixelsPerUnit"/> unless the wallpaper's manifest gives the sprite its
    /// own): art drawn at its own resolution needs an object scale of 1.
    /// </summary>
    public float PixelsPerUnit { get; init; } = DefaultPixelsPerUnit;

    /// <summary>The part of the texture the sprite shows, in its pixels from the top left; null for the whole of it.</summary>
    public PixelRect? Region { get; init; }

    /// <summary>The sprite's size in pixels: its region's, or its texture's.</summary>
    public Vec2 PixelSize => Region is { } r ? new Vec2(r.Width, r.Height) : new Vec2(Texture.Width, Texture.Height);

    /// <summary>The sprite's size in world units.</summary>
    public Vec2 WorldSize => PixelSize / PixelsPerUnit;
}
