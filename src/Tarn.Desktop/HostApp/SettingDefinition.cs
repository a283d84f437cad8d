using System.Globalization;

namespace Tarn.Desktop;

/// <summary>
/// One setting of a wallpaper's manifest: its key, title, control, default value text, and what the control
/// allows. <see cref="TryNormalise"/> turns what a user or a file gives into the exact text the host app sends.
/// </summary>
public sealed class SettingDefinition
{
    internal SettingDefinition(string key, string title, SettingControl control, IReadOnlyList<SettingOption> options,
        double min, double max, double step, ColourFormat format = ColourFormat.Argb, IReadOnlyList<Color32>? swatches = null)
    {
        Key = key;
        Title = title;
        Control = control;
        Options = options;
        Min = min;
        Max = max;
        Step = step;
        Format = format;
        Swatches = swatches ?? [];
        foreach (var o in options)
            if (o.IsSceneOwn) SceneOwnOption = o;
    }

    /// <summary>The setting key, as the scene's controllers name it.</summary>
    public string Key { get; }

    /// <summary>Where the entry starts in its manifest (1-based line and column); 0 when it was not read from a file.</summary>
    public int Line { get; internal set; }
    public int Column { get; internal set; }

    /// <summary>What the settings screen calls it.</summary>
    public string Title { get; }

    public SettingControl Control { get; }

    /// <summary>The value text sent until the user changes it; null when the scene's own value is the default (nothing is sent).</summary>
    public string? DefaultValue { get; internal set; } = "";

    /// <summary>The options of a choice, in order; empty for other controls.</summary>
    public IReadOnlyList<SettingOption> Options { get; }

    /// <summary>The choice's option that leaves the setting to the scene (its value is null), if it has one.</summary>
    public SettingOption? SceneOwnOption { get; }

    // Whether the setting can be left to the scene: a choice with a scene's-own option, or any entry whose default is null.
    private bool OffersSceneOwn => DefaultValue is null || SceneOwnOption is not null;

    /// <summary>The text a colour control sends.</summary>
    public ColourFormat Format { get; }

    /// <summary>The colours a colour control offers to pick from; empty for the settings screen's own row.</summary>
    public IReadOnlyList<Color32> Swatches { get; }

    /// <summary>The range and step of a slider.</summary>
    public double Min { get; }
    public double Max { get; }
    public double Step { get; }

    /// <summary>
    /// Checks a value text for this control and gives the text to send, or null for the scene's own value (which is
    /// never sent): a choice takes one of its option values, and for its scene's-own option that option's label or
    /// the empty text; a slider a number in range, snapped to its step; a toggle 'true' or 'false' in any case (sent
    /// "True"/"False"); a colour "#RRGGBB", a signed decimal ARGB integer, or with eight digits "#AARRGGBB" for the
    /// ARGB format and "#RRGGBBAA" for the HTML one (sent in the entry's format); text anything that the message
    /// format can carry. Null, and for an entry whose default is the scene's own the empty text (text controls
    /// excepted), give the scene's own where the setting offers it.
    /// </summary>
    public bool TryNormalise(string? text, out string? normalised, out string fault)
    {
        normalised = null;
        fault = "";
        if (text is null)
        {
            if (OffersSceneOwn) return true;
            fault = "no value (this setting has no scene's own value to fall back to)";
            return false;
        }
        switch (Control)
        {
            case SettingControl.Choice:
                foreach (var o in Options)
                    if (o.Value == text)
                    {
                        normalised = text;
                        return true;
                    }
                if (SceneOwnOption is { } own && (text.Length == 0 || text == own.Label)) return true;
                fault = $"'{text}' is not one of the options ({OptionList()})";
                return false;
            case SettingControl.Slider:
                if (text.Length == 0 && DefaultValue is null) return true;
                if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v))
                {
                    fault = $"'{text}' is not a number";
                    return false;
                }
                if (!TryNormaliseNumber(v, out var number, out fault)) return false;
                normalised = number;
                return true;
            case SettingControl.Toggle:
                var t = text.Trim();
                if (t.Length == 0 && DefaultValue is null) return true;
                if (t.Equals("true", StringComparison.OrdinalIgnoreCase)) normalised = bool.TrueString;
                else if (t.Equals("false", StringComparison.OrdinalIgnoreCase)) normalised = bool.FalseString;
                else
                {
                    fault = $"'{text}' is neither true nor false";
                    return false;
                }
                return true;
            case SettingControl.Colour:
                if (text.Trim().Length == 0 && DefaultValue is null) return true;
                if (!TryReadColour(text, out var colour))
                {
                    fault = ColourFault(text, Format);
                    return false;
                }
                normalised = FormatColour(colour);
                return true;
            default:
                try
                {
                    // The value travels as one element of the list form; what it cannot carry is refused here.
                    _ = StringArrayConverter.ToString([text]);
                }
                catch (ArgumentException ex)
                {
                    fault = ex.Message;
                    return false;
                }
                normalised = text;
                return true;
        }
    }

    /// <summary>
    /// Why a text is no colour of an entry of the given format, with what to give instead and the nearest colour name
    /// for a near miss: "'redd' is not a colour; did you mean 'red'? Give ...".
    /// </summary>
    public static string ColourFault(string text, ColourFormat format) =>
        $"'{text}' is not a colour{HtmlColor.Suggestion(text)}{(HtmlColor.Suggestion(text).Length > 0 ? " A colour is" : "; give")} \"#RRGGBB\", {(format == ColourFormat.Html ? "\"#RRGGBBAA\"" : "\"#AARRGGBB\"")}, a colour name such as \"red\" or the signed decimal ARGB integer";

    /// <summary>
    /// Reads a colour text of this entry: "#RRGGBB" (opaque), eight hex digits in the entry's order ("#AARRGGBB" for
    /// ARGB, "#RRGGBBAA" for HTML), a colour name as scene files take them ("red"), or the signed decimal ARGB integer.
    /// </summary>
    public bool TryReadColour(string text, out Color32 colour) => TryReadColour(text, Format, out colour);

    /// <summary>Reads a colour text as an entry of the given format reads it (see the instance overload).</summary>
    public static bool TryReadColour(string text, ColourFormat format, out Color32 colour)
    {
        colour = default;
        var t = text.AsSpan().Trim();
        if (format == ColourFormat.Html && t.Length > 0 && t[0] == '#') return HexColor.TryParse(t, out colour);
        if (t.Length > 0 && char.IsAsciiLetter(t[0])) return HtmlColor.TryParseName(text, out colour);
        if (!TryParseColour(text, out int argb)) return false;
        colour = new Color32((byte)(argb >> 16), (byte)(argb >> 8), (byte)argb, (byte)(argb >>> 24));
        return true;
    }

    /// <summary>The text the host app sends for a colour: the decimal ARGB integer, or "#RRGGBB" ("#RRGGBBAA" when not opaque).</summary>
    public string FormatColour(Color32 colour)
    {
        if (Format == ColourFormat.Html)
        {
            Span<char> hex = stackalloc char[9];
            return new string(hex[..HexColor.Format(colour, hex)]);
        }
        int argb = colour.a << 24 | colour.r << 16 | colour.g << 8 | colour.b;
        return argb.ToString(CultureInfo.InvariantCulture);
    }

    private string OptionList()
    {
        var parts = new List<string>();
        foreach (var o in Options)
            parts.Add(o.Value is null ? $"the scene's own: '{o.Label}' or ''" : $"'{o.Value}'");
        return string.Join(", ", parts);
    }

    /// <summary>A slider's number: in range, snapped to the step, written in invariant notation.</summary>
    public bool TryNormaliseNumber(double value, out string normalised, out string fault)
    {
        normalised = "";
        fault = "";
        if (Control != SettingControl.Slider)
        {
            fault = $"a number is no value for a {Control.ToString().ToLowerInvariant()}";
            return false;
        }
        if (!double.IsFinite(value) || value < Min || value > Max)
        {
            fault = $"{value.ToString(CultureInfo.InvariantCulture)} is outside {Min.ToString(CultureInfo.InvariantCulture)} to {Max.ToString(CultureInfo.InvariantCulture)}";
            return false;
        }
        double snapped = Step > 0 ? Math.Min(Max, Min + Math.Round((value - Min) / Step) * Step) : value;
        snapped = Math.Round(snapped, 6);
        if (snapped == 0) snapped = 0; // no "-0"
        normalised = snapped.ToString("0.######", CultureInfo.InvariantCulture);
        return true;
    }

    // A colour text to its 32-bit ARGB value: "#RRGGBB" (opaque), "#AARRGGBB", or a signed decimal integer.
    private static bool TryParseColour(string text, out int argb)
    {
        var t = text.AsSpan().Trim();
        if (t.Length > 0 && t[0] == '#')
        {
            var hex = t[1..];
            if ((hex.Length == 6 || hex.Length == 8) &&
                uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint u))
            {
                argb = unchecked((int)(hex.Length == 6 ? 0xFF000000u | u : u));
                return true;
            }
            argb = 0;
            return false;
        }
        return int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out argb);
    }

    public override string ToString() => $"{Key} ({Control.ToString().ToLowerInvariant()})";
}
