using System.Globalization;

namespace Tarn;

/// <summary>
/// Number and boolean texts of the message protocol and of setting values, always in the invariant culture
/// ('-' and '.'), since the host app and the scene must agree whatever the user's locale.
/// </summary>
internal static class WireNumbers
{
    /// <summary>Optional white space, optional sign, decimal digits, optional white space; must fit 32 bits.</summary>
    public static int ParseInt(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v
            : throw new FormatException(Refused(text, "a 32-bit integer (optional sign and decimal digits)"));

    /// <summary>As <see cref="ParseInt"/>, fitting 64 bits.</summary>
    public static long ParseLong(string text) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) ? v
            : throw new FormatException(Refused(text, "a 64-bit integer (optional sign and decimal digits)"));

    /// <summary>
    /// A decimal number (sign, digits, '.', ',' group separators, exponent, white space around), read as a
    /// double and narrowed to a float. Texts that give no finite float ("NaN", "Infinity", "1E+39") are
    /// refused: no scene quantity can take them.
    /// </summary>
    public static float ParseFloat(string text)
    {
        if (double.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out double d) && float.IsFinite((float)d))
            return (float)d;
        throw new FormatException(Refused(text, "a decimal number within the float range, such as 0.75 or -1.5E-3"));
    }

    /// <summary>"true" or "false" in any letter case, white space around ignored.</summary>
    public static bool ParseBool(string text)
    {
        var t = text.AsSpan().Trim();
        if (t.Equals(bool.TrueString, StringComparison.OrdinalIgnoreCase)) return true;
        if (t.Equals(bool.FalseString, StringComparison.OrdinalIgnoreCase)) return false;
        throw new FormatException(Refused(text, "'true' or 'false'"));
    }

    private static string Refused(string text, string expected) =>
        $"'{(text.Length <= 40 ? text : string.Concat(text.AsSpan(0, 40), "…"))}' is not {expected}.";
}
