using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>The look of every widget: colours, font, sizes and spacing, set once.</summary>
public sealed class Theme
{
    /// <summary>The text font; the default value stands for Raylib's built-in font.</summary>
    public Font Font { get; set; }

    public Color32 Background { get; set; } = new(22, 24, 29, 235);
    public Color32 Header { get; set; } = new(40, 44, 53, 255);
    public Color32 Control { get; set; } = new(50, 55, 66, 255);
    public Color32 ControlHover { get; set; } = new(64, 71, 85, 255);
    public Color32 Accent { get; set; } = new(84, 160, 220, 255);
    public Color32 Text { get; set; } = new(228, 231, 237, 255);
    public Color32 TextDim { get; set; } = new(150, 157, 170, 255);
    public Color32 Error { get; set; } = new(226, 92, 92, 255);

    /// <summary>Font size of labels and values in pixels.</summary>
    public float FontSize { get; set; } = 16f;

    /// <summary>Font size of list lines in pixels.</summary>
    public float SmallFontSize { get; set; } = 14f;

    /// <summary>Extra pixels between letters.</summary>
    public float TextSpacing { get; set; } = 1f;

    public float RowHeight { get; set; } = 24f;
    public float LineHeight { get; set; } = 17f;
    public float Padding { get; set; } = 8f;
    public float Spacing { get; set; } = 4f;

    /// <summary>Share of a row's width given to its label.</summary>
    public float LabelFraction { get; set; } = 0.48f;

    public float SwatchSize { get; set; } = 20f;
    public float ScrollbarWidth { get; set; } = 4f;

    /// <summary>Pixels the panel scrolls per wheel notch.</summary>
    public float ScrollStep { get; set; } = 48f;

    /// <summary>List lines scrolled per wheel notch.</summary>
    public int ListScrollLines { get; set; } = 3;
}
