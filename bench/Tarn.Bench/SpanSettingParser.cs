using System.Globalization;

namespace Tarn.Bench;

/// <summary>
/// The floor for reading one setting change: the wire text split with spans, the handler and message ids compared,
/// the entries "key" and "value" found in the payload, the key compared with the controller's and the number read
/// from its span. Nothing is decoded, copied or allocated, and nothing is dispatched.
/// </summary>
public static class SpanSettingParser
{
    /// <summary>The integer value of a setting change for <paramref name="settingKey"/>, or false.</summary>
    public static bool TryRead(string wireText, ReadOnlySpan<char> settingKey, out int value)
    {
        value = 0;
        var text = wireText.AsSpan();
        int at = 0;
        if (!Take(text, ref at, ';', out var handler) || !text[handler].SequenceEqual("tarn.settings")) return false;
        if (!Take(text, ref at, ';', out var message) || !text[message].SequenceEqual("onSettingChange")) return false;
        if (!Take(text, ref at, ';', out _)) return false;
        Range key = default, number = default;
        while (Take(text, ref at, '&', out var name) && Take(text, ref at, '&', out var entry))
        {
            if (text[name].SequenceEqual("key")) key = entry;
            else if (text[name].SequenceEqual("value")) number = entry;
        }
        return text[key].SequenceEqual(settingKey) && int.TryParse(text[number], NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    // The piece from at to the next separator, and at moved past it.
    private static bool Take(ReadOnlySpan<char> text, ref int at, char separator, out Range piece)
    {
        int end = text[at..].IndexOf(separator);
        piece = end < 0 ? default : new Range(at, at + end);
        if (end >= 0) at += end + 1;
        return end >= 0;
    }
}
