namespace Tarn;

/// <summary>A line of text drawn in world space at the object, facing −z.</summary>
public sealed class TextLabel : SceneComponent
{
    /// <summary>The text shown.</summary>
    [SceneParameter]
    public string Text { get; set => SetShown(ref field, value); } = "";

    /// <summary>The height of a line in world units.</summary>
    [SceneParameter]
    public float FontSize { get; set => SetShown(ref field, value); } = 0.5f;

    /// <summary>The text's colour.</summary>
    [SceneParameter]
    public Color Color { get; set => SetShown(ref field, value); } = Color.white;
}
