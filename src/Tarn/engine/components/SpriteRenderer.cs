namespace Tarn;

/// <summary>Draws a sprite in world space, centred on the object and facing −z, tinted by <see cref="Color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    /// <summary>The picture; nothing is drawn without one.</summary>
    public Sprite? Sprite;

    /// <summary>The tint, multiplied with the sprite's pixels; its alpha makes the sprite transparent.</summary>
    public Color Color = Color.white;

    /// <summary>Draw order among sprites: higher is drawn later, on top.</summary>
    public int SortingOrder;

    /// <summary>Adds the sprite's light to what is behind it instead of covering it: a glow, a halo, a sheen.</summary>
    public bool Additive;
}
