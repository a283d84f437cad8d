namespace Tarn.Desktop;

/// <summary>
/// Sunrise and sunset for a day and a place, by the solar position equations of the US National Oceanic and
/// Atmospheric Administration (from Jean Meeus' Astronomical Algorithms): the sun's declination and the equation of
/// time for the moment, the hour angle at which its centre is 0.833° below the horizon (refraction and the sun's
/// radius), each event computed again at its own time once. Within a minute of the almanac's times between the polar
/// circles, a few minutes near them. Where the sun does not cross the horizon that day (polar day or night) there is
/// no sunrise or sunset, and the day says which.
/// </summary>
public static class SolarTimes
{
    private const double Zenith = 90.833;

    /// <summary>The sun's events of one day.</summary>
    /// <param name="Sunrise">The sunrise, or null when there is none that day.</param>
    /// <param name="Sunset">The sunset, or null when there is none that day.</param>
    /// <param name="SunUp">When there is neither: whether the sun stays up (polar day) or down (polar night).</param>
    public readonly record struct Day(DateTimeOffset? Sunrise, DateTimeOffset? Sunset, bool SunUp);

    /// <summary>
    /// The sunrise and sunset of a local date at a place (degrees north and east), as instants: the solar day whose
    /// noon is nearest the date's local noon in the time zone.
    /// </summary>
    public static Day For(DateOnly date, double latitude, double longitude, TimeZoneInfo zone)
    {
        ArgumentNullException.ThrowIfNull(zone);
        var localNoon = ZoneTime.Instant(date.ToDateTime(new TimeOnly(12, 0)), zone);
        // The UTC day whose solar noon at this longitude lies nearest the local noon.
        var day = localNoon.UtcDateTime.Date;
        double noon = SolarNoonMinutes(JulianDay(day) + 0.5 - longitude / 360, longitude);
        var noonInstant = new DateTimeOffset(day, TimeSpan.Zero).AddMinutes(noon);
        if ((noonInstant - localNoon).TotalHours > 12) day = day.AddDays(-1);
        else if ((noonInstant - localNoon).TotalHours < -12) day = day.AddDays(1);

        double dayStart = JulianDay(day);
        double? rise = EventMinutes(dayStart, latitude, longitude, rising: true, out bool up);
        double? set = EventMinutes(dayStart, latitude, longitude, rising: false, out _);
        var midnight = new DateTimeOffset(day, TimeSpan.Zero);
        return new Day(rise is { } r ? midnight.AddMinutes(r) : null, set is { } s ? midnight.AddMinutes(s) : null, up);
    }

    // Minutes after the UTC day's start of the sunrise or sunset; null when the sun does not cross the horizon, with
    // sunUp saying whether it stays above.
    private static double? EventMinutes(double dayStart, double latitude, double longitude, bool rising, out bool sunUp)
    {
        sunUp = false;
        double minutes = 720 - 4 * longitude;
        for (int pass = 0; pass < 2; pass++)
        {
            var (declination, equationOfTime) = Sun(dayStart + minutes / 1440);
            double cosHour = Math.Cos(Radians(Zenith)) / (Math.Cos(Radians(latitude)) * Math.Cos(declination)) - Math.Tan(Radians(latitude)) * Math.Tan(declination);
            if (cosHour > 1) return null;
            if (cosHour < -1)
            {
                sunUp = true;
                return null;
            }
            double hourAngle = Degrees(Math.Acos(cosHour)) * (rising ? 1 : -1);
            minutes = 720 - 4 * (longitude + hourAngle) - equationOfTime;
        }
        return minutes;
    }

    private static double SolarNoonMinutes(double julianDay, double longitude) => 720 - 4 * longitude - Sun(julianDay).EquationOfTime;

    // The sun's declination (radians) and the equation of time (minutes) at a Julian day.
    private static (double Declination, double EquationOfTime) Sun(double julianDay)
    {
        double t = (julianDay - 2451545.0) / 36525.0;
        double meanLongitude = Normalise(280.46646 + t * (36000.76983 + t * 0.0003032));
        double meanAnomaly = 357.52911 + t * (35999.05029 - 0.0001537 * t);
        double eccentricity = 0.016708634 - t * (0.000042037 + 0.0000001267 * t);
        double m = Radians(meanAnomaly);
        double centre = Math.Sin(m) * (1.914602 - t * (0.004817 + 0.000014 * t)) + Math.Sin(2 * m) * (0.019993 - 0.000101 * t) + Math.Sin(3 * m) * 0.000289;
        double omega = Radians(125.04 - 1934.136 * t);
        double apparentLongitude = Radians(meanLongitude + centre - 0.00569 - 0.00478 * Math.Sin(omega));
        double meanObliquity = 23 + (26 + (21.448 - t * (46.815 + t * (0.00059 - t * 0.001813))) / 60) / 60;
        double obliquity = Radians(meanObliquity + 0.00256 * Math.Cos(omega));
        double declination = Math.Asin(Math.Sin(obliquity) * Math.Sin(apparentLongitude));
        double y = Math.Pow(Math.Tan(obliquity / 2), 2);
        double l0 = Radians(meanLongitude);
        double equation = y * Math.Sin(2 * l0) - 2 * eccentricity * Math.Sin(m) + 4 * eccentricity * y * Math.Sin(m) * Math.Cos(2 * l0)
                          - 0.5 * y * y * Math.Sin(4 * l0) - 1.25 * eccentricity * eccentricity * Math.Sin(2 * m);
        return (declination, 4 * Degrees(equation));
    }

    // The Julian day at the start (00:00 UTC) of a date.
    private static double JulianDay(DateTime utcDate) => utcDate.Date.ToOADate() + 2415018.5;

    private static double Normalise(double degrees) => ((degrees % 360) + 360) % 360;

    private static double Radians(double degrees) => degrees * Math.PI / 180;

    private static double Degrees(double radians) => radians * 180 / Math.PI;
}
