namespace Tarn.Desktop;

/// <summary>Which text a colour control sends: what the scene's controller for the key reads.</summary>
public enum ColourFormat
{
    /// <summary>The signed decimal text of the 32-bit ARGB value ("-16776961" is opaque blue), for <c>ColorSettingController</c>s.</summary>
    Argb,

    /// <summary>An HTML colour text, "#RRGGBB", or "#RRGGBBAA" when not opaque, for controllers that parse HTML colours.</summary>
    Html,
}
