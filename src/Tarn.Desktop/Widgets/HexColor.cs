using System.Globalization;

namespace Tarn.Desktop;

/// <summary>Colour texts of the hex field: '#rrggbb', or '#rrggbbaa' for a colour that is not opaque.</summary>
public static class HexColor
{
    /// <summary>Reads '#rrggbb' or '#rrggbbaa' (the '#' may be left out, spaces around are ignored); false for anything else.</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out Color32 color)
    {
        color = default;
        text = text.Trim();
        if (text.Length > 0 && text[0] == '#') text = text[1..];
        if (text.Length is not (6 or 8)) return false;
        foreach (char c in text) if (!char.IsAsciiHexDigit(c)) return false;
        uint v = uint.Parse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        color = text.Length == 6 ? new Color32((byte)(v >> 16), (byte)(v >> 8), (byte)v, 255) : new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>Writes '#RRGGBB' (with 'AA' when not opaque) into a span of at least 9 characters; returns the length.</summary>
    public static int Format(Color32 color, Span<char> destination)
    {
        destination[0] = '#';
        int n = Put(destination, 1, color.r);
        n = Put(destination, n, color.g);
        n = Put(destination, n, color.b);
        return color.a == 255 ? n : Put(destination, n, color.a);
    }

    private static int Put(Span<char> destination, int at, byte b)
    {
        const string Digits = "0123456789ABCDEF";
        destination[at] = Digits[b >> 4];
        destination[at + 1] = Digits[b & 15];
        return at + 2;
    }
}
