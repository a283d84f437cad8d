namespace Tarn;

/// <summary>
/// Text drawn in world space at the object, facing −z, centred on it. With a <see cref="MaxWidth"/> (and
/// <see cref="MaxHeight"/>) the text keeps inside that box: it wraps at spaces when <see cref="Wrap"/> is on, and
/// shrinks below <see cref="FontSize"/> as far as it must to fit.
/// </summary>
public sealed class TextLabel : SceneComponent
{
    /// <summary>The text shown.</summary>
    public string Text = "";

    /// <summary>The height of a line in world units, the most the text is drawn at.</summary>
    public float FontSize = 0.5f;

    /// <summary>The text's colour.</summary>
    public Color Color = Color.white;

    /// <summary>The widest the text may be, in world units; 0 for no limit.</summary>
    public float MaxWidth;

    /// <summary>The tallest the text may be, in world units; 0 for no limit.</summary>
    public float MaxHeight;

    /// <summary>Breaks the text into lines at spaces to keep within <see cref="MaxWidth"/> before shrinking it.</summary>
    public bool Wrap;
}
