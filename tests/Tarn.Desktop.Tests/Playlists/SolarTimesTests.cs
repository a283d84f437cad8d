namespace Tarn.Desktop.Tests;

/// <summary>Sunrise and sunset against the almanac's times for a few places and dates, and the polar days without either.</summary>
public sealed class SolarTimesTests
{
    [Theory]
    // London on the longest and the shortest day (summer time, then GMT).
    [InlineData(51.5074, -0.1278, "Europe/London", "2024-06-21", "2024-06-21 04:43", "2024-06-21 21:21")]
    [InlineData(51.5074, -0.1278, "Europe/London", "2024-12-21", "2024-12-21 08:03", "2024-12-21 15:53")]
    // New York in June; Sydney's summer, south of the equator and east of Greenwich.
    [InlineData(40.7128, -74.0060, "America/New_York", "2024-06-21", "2024-06-21 05:25", "2024-06-21 20:31")]
    [InlineData(-33.8688, 151.2093, "Australia/Sydney", "2024-12-21", "2024-12-21 05:41", "2024-12-21 20:05")]
    // Reykjavik at midsummer: the sun sets after midnight, on the next date.
    [InlineData(64.1466, -21.9426, "Atlantic/Reykjavik", "2024-06-21", "2024-06-21 02:55", "2024-06-22 00:03")]
    public void Sunrise_and_sunset_are_within_two_minutes_of_the_almanac(double latitude, double longitude, string zoneId, string date, string sunrise, string sunset)
    {
        var zone = TimeZoneInfo.FindSystemTimeZoneById(zoneId);
        var day = SolarTimes.For(DateOnly.Parse(date, System.Globalization.CultureInfo.InvariantCulture), latitude, longitude, zone);
        Near(sunrise, day.Sunrise, zone);
        Near(sunset, day.Sunset, zone);
    }

    [Theory]
    [InlineData("2024-06-21", true)]
    [InlineData("2024-12-21", false)]
    public void Beyond_the_polar_circle_a_day_may_have_neither_and_says_whether_the_sun_stays_up(string date, bool up)
    {
        var day = SolarTimes.For(DateOnly.Parse(date, System.Globalization.CultureInfo.InvariantCulture), 69.6492, 18.9553, TimeZoneInfo.FindSystemTimeZoneById("Europe/Oslo"));
        Assert.Null(day.Sunrise);
        Assert.Null(day.Sunset);
        Assert.Equal(up, day.SunUp);
    }

    private static void Near(string expected, DateTimeOffset? actual, TimeZoneInfo zone)
    {
        Assert.NotNull(actual);
        var local = TimeZoneInfo.ConvertTime(actual.Value, zone).DateTime;
        var wanted = DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(Math.Abs((local - wanted).TotalMinutes) <= 2, $"expected {expected}, computed {local:yyyy-MM-dd HH:mm:ss}");
    }
}
