namespace Tarn;

/// <summary>
/// The shape of a log message: its text with every number taken out, so that "frame 12 took 0.5 s" and "frame 13 took
/// 0.25 s" are one shape. A number is a run of digits, with a sign before it where no word or number runs into the
/// sign, decimal or group separators between digits and an exponent ("-1.5E-05", "1,024"). Read in place: nothing is
/// allocated.
/// </summary>
internal static class MessageShape
{
    /// <summary>A hash of the shape: equal for messages of one shape.</summary>
    public static int Hash(string message)
    {
        var hash = new HashCode();
        for (int i = 0; i < message.Length;)
        {
            if (StartsNumber(message, i))
            {
                // A value no character has, standing for any number.
                hash.Add(-1);
                i = SkipNumber(message, i);
            }
            else hash.Add(message[i++]);
        }
        return hash.ToHashCode();
    }

    /// <summary>Whether two messages have one shape: the same text once their numbers are taken out.</summary>
    public static bool Same(string a, string b)
    {
        int i = 0, j = 0;
        while (i < a.Length && j < b.Length)
        {
            bool na = StartsNumber(a, i), nb = StartsNumber(b, j);
            if (na != nb) return false;
            if (na)
            {
                i = SkipNumber(a, i);
                j = SkipNumber(b, j);
            }
            else if (a[i++] != b[j++]) return false;
        }
        return i == a.Length && j == b.Length;
    }

    private static bool StartsNumber(string s, int i)
    {
        char c = s[i];
        if (char.IsAsciiDigit(c)) return true;
        return c is '-' or '+' && i + 1 < s.Length && char.IsAsciiDigit(s[i + 1]) && (i == 0 || !char.IsLetterOrDigit(s[i - 1]));
    }

    private static int SkipNumber(string s, int i)
    {
        if (s[i] is '-' or '+') i++;
        while (true)
        {
            while (i < s.Length && char.IsAsciiDigit(s[i])) i++;
            if (i + 1 < s.Length && s[i] is '.' or ',' && char.IsAsciiDigit(s[i + 1])) i++;
            else if (i + 1 < s.Length && s[i] is 'e' or 'E' && ExponentAt(s, i + 1) is var digits and > 0) i = digits;
            else return i;
        }
    }

    // Where the exponent's digits begin when s[i] starts one (an optional sign, then a digit), else 0.
    private static int ExponentAt(string s, int i)
    {
        if (s[i] is '-' or '+') i++;
        return i < s.Length && char.IsAsciiDigit(s[i]) ? i : 0;
    }
}
