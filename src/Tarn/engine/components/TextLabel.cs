namespace Tarn;

/// <summary>
/// Text drawn in world space at the object, facing −z, centred on it. With a <see cref="MaxWidth"/> (and
/// <see cref="MaxHeight"/>) the text keeps inside that box: it wraps at spaces when <see cref="Wrap"/> is on, and
/// shrinks below <see cref="FontSize"/> as far as it must to fit.
/// </summary>
public sealed class TextLabel : SceneComponent
{
    /// <summary>The text shown.</summary>
    [SceneParameter]
    public string Text { get; set => SetShown(ref field, value); } = "";

    /// <summary>The height of a line in world units, the most the text is drawn at.</summary>
    [SceneParameter]
    public float FontSize { get; set => SetShown(ref field, value); } = 0.5f;

    /// <summary>The text's colour.</summary>
    [SceneParameter]
    public Color Color { get; set => SetShown(ref field, value); } = Color.white;

    /// <summary>The widest the text may be, in world units; 0 for no limit.</summary>
    [SceneParameter]
    public float MaxWidth { get; set => SetShown(ref field, value); }

    /// <summary>The tallest the text may be, in world units; 0 for no limit.</summary>
    [SceneParameter]
    public float MaxHeight { get; set => SetShown(ref field, value); }

    /// <summary>Breaks the text into lines at spaces to keep within <see cref="MaxWidth"/> before shrinking it.</summary>
    [SceneParameter]
    public bool Wrap { get; set => SetShown(ref field, value); }
}
