namespace Tarn;

/// <summary>A line of text drawn in world space at the object, facing −z.</summary>
public sealed class TextLabel : SceneComponent
{
    /// <summary>The text shown.</summary>
    public string Text = "";

    /// <summary>The height of a line in world units.</summary>
    public float FontSize = 0.5f;

    /// <summary>The text's colour.</summary>
    public Color Color = Color.white;
}
