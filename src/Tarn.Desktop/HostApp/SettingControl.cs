namespace Tarn.Desktop;

/// <summary>How the host app's settings screen shows a setting, and so which value texts it may send.</summary>
public enum SettingControl
{
    /// <summary>One of a fixed list of options; sends the chosen option's value.</summary>
    Choice,

    /// <summary>A number between a minimum and a maximum, in steps; sends the number in invariant notation ("50", "0.25").</summary>
    Slider,

    /// <summary>On or off; sends "True" or "False".</summary>
    Toggle,

    /// <summary>A colour; sends it in the entry's <see cref="ColourFormat"/>: by default the signed decimal text of its 32-bit ARGB value ("-16776961" is opaque blue).</summary>
    Colour,

    /// <summary>Free text; sends it as it is.</summary>
    Text,
}
