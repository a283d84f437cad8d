namespace Tarn.Desktop;

/// <summary>Local times of a time zone as instants, through its daylight-saving changes.</summary>
public static class ZoneTime
{
    /// <summary>
    /// The instant a local time names in a zone. A time the clocks skip (in the hour they go forward) is the moment
    /// they go forward, when it would have come; a time they show twice (in the hour they go back) is its first.
    /// </summary>
    public static DateTimeOffset Instant(DateTime local, TimeZoneInfo zone)
    {
        ArgumentNullException.ThrowIfNull(zone);
        local = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
        if (zone.IsInvalidTime(local))
        {
            // The first whole minute after the skipped stretch (the clocks change on a minute): the instant they went forward.
            var after = new DateTime(local.Year, local.Month, local.Day, local.Hour, local.Minute, 0, DateTimeKind.Unspecified);
            for (int i = 0; i < 24 * 60 && zone.IsInvalidTime(after); i++) after = after.AddMinutes(1);
            return new DateTimeOffset(after, zone.GetUtcOffset(after));
        }
        if (zone.IsAmbiguousTime(local)) return new DateTimeOffset(local, zone.GetAmbiguousTimeOffsets(local).Max());
        return new DateTimeOffset(local, zone.GetUtcOffset(local));
    }

    /// <summary>The local date of an instant in a zone.</summary>
    public static DateOnly Date(DateTimeOffset instant, TimeZoneInfo zone) => DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(instant, zone).DateTime);
}
