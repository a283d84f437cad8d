using System.Globalization;

namespace Tarn.Desktop;

/// <summary>
/// One setting of a wallpaper's manifest: its key, title, control, default value text, and what the control
/// allows. <see cref="TryNormalise"/> turns what a user or a file gives into the exact text the host app sends.
/// </summary>
public sealed class SettingDefinition
{
    internal SettingDefinition(string key, string title, SettingControl control, IReadOnlyList<SettingOption> options,
        double min, double max, double step)
    {
        Key = key;
        Title = title;
        Control = control;
        Options = options;
        Min = min;
        Max = max;
        Step = step;
    }

    /// <summary>The setting key, as the scene's controllers name it.</summary>
    public string Key { get; }

    /// <summary>What the settings screen calls it.</summary>
    public string Title { get; }

    public SettingControl Control { get; }

    /// <summary>The value text sent until the user changes it.</summary>
    public string DefaultValue { get; internal set; } = "";

    /// <summary>The options of a choice, in order; empty for other controls.</summary>
    public IReadOnlyList<SettingOption> Options { get; }

    /// <summary>The range and step of a slider.</summary>
    public double Min { get; }
    public double Max { get; }
    public double Step { get; }

    /// <summary>
    /// Checks a value text for this control and gives the text to send: a choice takes one of its option values;
    /// a slider a number in range, snapped to its step; a toggle 'true' or 'false' in any case (sent "True"/"False");
    /// a colour a signed decimal ARGB integer or "#RRGGBB" / "#AARRGGBB" (sent as the decimal); text anything that
    /// the message format can carry.
    /// </summary>
    public bool TryNormalise(string? text, out string normalised, out string fault)
    {
        normalised = "";
        fault = "";
        if (text is null)
        {
            fault = "no value";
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
                fault = $"'{text}' is not one of the options ({string.Join(", ", Options.Select(o => $"'{o.Value}'"))})";
                return false;
            case SettingControl.Slider:
                if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v))
                {
                    fault = $"'{text}' is not a number";
                    return false;
                }
                return TryNormaliseNumber(v, out normalised, out fault);
            case SettingControl.Toggle:
                var t = text.Trim();
                if (t.Equals("true", StringComparison.OrdinalIgnoreCase)) normalised = bool.TrueString;
                else if (t.Equals("false", StringComparison.OrdinalIgnoreCase)) normalised = bool.FalseString;
                else
                {
                    fault = $"'{text}' is neither true nor false";
                    return false;
                }
                return true;
            case SettingControl.Colour:
                if (!TryParseColour(text, out int argb))
                {
                    fault = $"'{text}' is not a colour; give \"#RRGGBB\", \"#AARRGGBB\" or the signed decimal ARGB integer";
                    return false;
                }
                normalised = argb.ToString(CultureInfo.InvariantCulture);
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

    /// <summary>A colour text to its 32-bit ARGB value: "#RRGGBB" (opaque), "#AARRGGBB", or a signed decimal integer.</summary>
    public static bool TryParseColour(string text, out int argb)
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
