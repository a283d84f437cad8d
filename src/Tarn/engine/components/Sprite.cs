namespace Tarn;

/// <summary>A picture drawn by a sprite renderer: a texture and how many pixels make one world unit.</summary>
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

    /// <summary>The sprite's size in world units.</summary>
    public Vec2 WorldSize => new(Texture.Width / PixelsPerUnit, Texture.Height / PixelsPerUnit);
}
