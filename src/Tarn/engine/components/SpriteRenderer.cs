namespace Tarn;

/// <summary>Draws a sprite in world space, centred on the object and facing −z, tinted by <see cref="Color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    /// <summary>The picture; nothing is drawn without one.</summary>
    [SceneParameter]
    public Sprite? Sprite { get; set => SetShown(ref field, value); }

    /// <summary>The tint, multiplied with the sprite's pixels; its alpha makes the sprite transparent.</summary>
    [SceneParameter]
    public Color Color { get; set => SetShown(ref field, value); } = Color.white;

    /// <summary>Draw order among sprites: higher is drawn later, on top.</summary>
    [SceneParameter]
    public int SortingOrder { get; set => SetShown(ref field, value); }

    /// <summary>Adds the sprite's light to what is behind it instead of covering it: a glow, a halo, a sheen.</summary>
    [SceneParameter]
    public bool Additive { get; set => SetShown(ref field, value); }
}
