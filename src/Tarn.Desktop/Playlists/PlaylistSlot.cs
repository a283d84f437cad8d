using System.Globalization;

namespace Tarn.Desktop;

/// <summary>What a playlist slot's time is read from.</summary>
public enum PlaylistSlotKind
{
    /// <summary>A time of the clock, in the playlist's time zone ("07:00").</summary>
    Clock,

    /// <summary>The sunrise at the playlist's place, with an offset ("sunrise+30m").</summary>
    Sunrise,

    /// <summary>The sunset at the playlist's place, with an offset ("sunset-1h").</summary>
    Sunset,
}

/// <summary>
/// When an entry of a playlist comes on each day: a clock time "HH:MM", or "sunrise" or "sunset" with an optional
/// offset "+DURATION" or "-DURATION" of at most <see cref="MaxOffset"/>.
/// </summary>
/// <param name="Kind">What the time is read from.</param>
/// <param name="Time">For a clock slot, the time of day; for the sun, its offset (negative: before).</param>
public readonly record struct PlaylistSlot(PlaylistSlotKind Kind, TimeSpan Time)
{
    /// <summary>The largest offset from the sun.</summary>
    public static readonly TimeSpan MaxOffset = TimeSpan.FromHours(12);

    /// <summary>Whether the slot is read from the sun (and so needs the playlist's place).</summary>
    public bool FollowsTheSun => Kind != PlaylistSlotKind.Clock;

    /// <summary>Reads a slot; false when the text is not one.</summary>
    public static bool TryParse(string text, out PlaylistSlot slot)
    {
        ArgumentNullException.ThrowIfNull(text);
        slot = default;
        foreach (var (word, kind) in new[] { ("sunrise", PlaylistSlotKind.Sunrise), ("sunset", PlaylistSlotKind.Sunset) })
        {
            if (!text.StartsWith(word, StringComparison.Ordinal)) continue;
            string rest = text[word.Length..];
            if (rest.Length == 0)
            {
                slot = new PlaylistSlot(kind, TimeSpan.Zero);
                return true;
            }
            if (rest[0] is not ('+' or '-') || !PlaylistDuration.TryParse(rest[1..], out var offset) || offset > MaxOffset) return false;
            slot = new PlaylistSlot(kind, rest[0] == '-' ? -offset : offset);
            return true;
        }
        if (text.Length != 5 || text[2] != ':' || !char.IsAsciiDigit(text[0]) || !char.IsAsciiDigit(text[1]) || !char.IsAsciiDigit(text[3]) || !char.IsAsciiDigit(text[4]))
            return false;
        int hours = (text[0] - '0') * 10 + text[1] - '0', minutes = (text[3] - '0') * 10 + text[4] - '0';
        if (hours > 23 || minutes > 59) return false;
        slot = new PlaylistSlot(PlaylistSlotKind.Clock, new TimeSpan(hours, minutes, 0));
        return true;
    }

    /// <summary>The slot as a playlist writes it.</summary>
    public override string ToString() => Kind switch
    {
        PlaylistSlotKind.Clock => string.Create(CultureInfo.InvariantCulture, $"{Time.Hours:00}:{Time.Minutes:00}"),
        _ => (Kind == PlaylistSlotKind.Sunrise ? "sunrise" : "sunset") + (Time == TimeSpan.Zero ? "" : (Time < TimeSpan.Zero ? "-" : "+") + PlaylistDuration.Format(Time)),
    };
}
