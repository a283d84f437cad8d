using System.Globalization;

namespace Tarn;

/// <summary>Parses HTML colour texts: '#RGB', '#RGBA', '#RRGGBB', '#RRGGBBAA' and the common colour names.</summary>
public static class HtmlColor
{
    private static readonly Dictionary<string, Color32> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(255, 0, 0, 255), ["cyan"] = new(0, 255, 255, 255), ["blue"] = new(0, 0, 255, 255),
        ["darkblue"] = new(0, 0, 160, 255), ["lightblue"] = new(173, 216, 230, 255), ["purple"] = new(128, 0, 128, 255),
        ["yellow"] = new(255, 255, 0, 255), ["lime"] = new(0, 255, 0, 255), ["fuchsia"] = new(255, 0, 255, 255),
        ["white"] = new(255, 255, 255, 255), ["silver"] = new(192, 192, 192, 255), ["grey"] = new(128, 128, 128, 255),
        ["gray"] = new(128, 128, 128, 255), ["black"] = new(0, 0, 0, 255), ["orange"] = new(255, 165, 0, 255),
        ["brown"] = new(165, 42, 42, 255), ["maroon"] = new(128, 0, 0, 255), ["green"] = new(0, 128, 0, 255),
        ["olive"] = new(128, 128, 0, 255), ["navy"] = new(0, 0, 128, 255), ["teal"] = new(0, 128, 128, 255),
        ["aqua"] = new(0, 255, 255, 255), ["magenta"] = new(255, 0, 255, 255),
    };

    /// <summary>The colour names every file of a wallpaper may use, in the order messages list them.</summary>
    public static IReadOnlyList<string> ColourNames { get; } = [.. Names.Keys];

    /// <summary>The colour of a name such as "red" (case ignored); false for a text that is none.</summary>
    public static bool TryParseName(string text, out Color32 colour) => Names.TryGetValue(text.Trim(), out colour);

    /// <summary>
    /// What to add to a refusal of a colour text: "; did you mean 'red'?" for a near miss of a name (or a name written
    /// with a '#'), else an empty text.
    /// </summary>
    public static string Suggestion(string text)
    {
        string t = text.Trim().TrimStart('#');
        if (t.Length == 0 || !t.All(char.IsAsciiLetter)) return "";
        return NameSuggestions.Closest(t, ColourNames) is { } name ? $"; did you mean '{name}'?" : "";
    }

    /// <summary>Reads an HTML colour; false, with every channel 0 (transparent black), for a text that is none.</summary>
    public static bool TryParse(string? text, out Color color)
    {
        color = Color.clear;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        if (text[0] != '#')
        {
            if (!Names.TryGetValue(text, out var named)) return false;
            color = named;
            return true;
        }
        var hex = text.AsSpan(1);
        // More than eight significant digits overflow and fail here; extra leading zeros can pass,
        // and the length switch then refuses them.
        if (hex.Length == 0 || hex[0] is '+' or '-' || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        byte r, g, b, a = 255;
        // The digit count, not the value, picks the layout: '#0F0' and '#0000F0' both parse to
        // 0xF0, yet give green 255 and blue 240.
        switch (hex.Length)
        {
            case 3: r = Nibble(v >> 8); g = Nibble(v >> 4); b = Nibble(v); break;
            case 4: r = Nibble(v >> 12); g = Nibble(v >> 8); b = Nibble(v >> 4); a = Nibble(v); break;
            case 6: r = (byte)(v >> 16); g = (byte)(v >> 8); b = (byte)v; break;
            case 8: r = (byte)(v >> 24); g = (byte)(v >> 16); b = (byte)(v >> 8); a = (byte)v; break;
            default: return false;
        }
        color = new Color32(r, g, b, a);
        return true;
    }

    /// <summary>
    /// The mask drops the digits to the left; times 17 doubles the digit, so A (10) becomes 170, or
    /// AA.
    /// </summary>
    private static byte Nibble(uint v) => (byte)((v & 0xF) * 17);

    /// <summary>'#RRGGBB' (or '#RRGGBBAA' when not opaque) for a colour.</summary>
    public static string ToHtml(Color color)
    {
        Color32 c = color;
        // Omitting an alpha of 255 loses nothing, since TryParse starts from that value.
        return c.a == 255 ? $"#{c.r:X2}{c.g:X2}{c.b:X2}" : $"#{c.r:X2}{c.g:X2}{c.b:X2}{c.a:X2}";
    }
}
