namespace Tarn;

/// <summary>A picture drawn by a sprite renderer: a texture and how many pixels make one world unit.</summary>
public sealed class Sprite : Asset
{
    /// <summary>The picture.</summary>
    public required Texture Texture { get; init; }

    /// <summary>Pixels per world unit; a 100-pixel-wide sprite at 100 is one unit wide.</summary>
    public float PixelsPerUnit { get; init; } = 100f;

    /// <summary>The sprite's size in world units.</summary>
    public Vec2 WorldSize => new(Texture.Width / PixelsPerUnit, Texture.Height / PixelsPerUnit);
}
