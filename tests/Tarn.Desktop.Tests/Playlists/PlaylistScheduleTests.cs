/*
 * Asks a PlaylistSchedule which entry runs at chosen instants and compares the answers with times
 * worked out by hand or by SolarTimes. The Schedule helper builds each one from JSON through
 * PlaylistReader, with a fixed zone, seed and start, so no result depends on the machine's clock
 * or time zone. At takes the instant as an argument, which lets a test jump over days or months;
 * Skip is the call that changes later answers, so its place among the assertions matters.
 */
using System.Globalization;
using System.Text;

namespace Tarn.Desktop.Tests;

/// <summary>Which entry runs when: turns by a period, slots by the clock and the sun, shuffles, skips, the clocks' changes.</summary>
public sealed class PlaylistScheduleTests
{
    private static readonly TimeZoneInfo Berlin = TimeZoneInfo.FindSystemTimeZoneById("Europe/Berlin");
    /// <summary>
    /// 10:17 in Berlin's summer time. As it lies on no hour or half hour, turns counted from the
    /// start (10:47, 11:17) cannot be mistaken for turns aligned to the clock.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2024, 5, 6, 10, 17, 0, TimeSpan.FromHours(2));

    [Fact]
    public void Without_slots_the_entries_take_turns_every_period_from_the_start_and_skip_moves_on()
    {
        var schedule = Schedule("""{ "entries": [ { "wallpaper": "a" }, { "wallpaper": "b" }, { "wallpaper": "c" } ], "every": "30m" }""");
        // A moment lists the running entry, since when it runs, the next entry, when that comes,
        // what brings the change, and a note.
        Assert.Equal(new PlaylistMoment(0, Start, 1, Start.AddMinutes(30), "every 30m", null), schedule.At(Start));
        Assert.Equal(new PlaylistMoment(0, Start, 1, Start.AddMinutes(30), "every 30m", null), schedule.At(Start.AddMinutes(29)));
        // 65 minutes hold two full periods of 30, so entry 2 has run since minute 60, and the next
        // one wraps round to entry 0 at minute 90.
        Assert.Equal(new PlaylistMoment(2, Start.AddMinutes(60), 0, Start.AddMinutes(90), "every 30m", null), schedule.At(Start.AddMinutes(65)));
        Assert.Equal(0, schedule.At(Start.AddMinutes(95)).Entry);
        // Minute 95 is in the fourth turn, back at entry 0. The skip moves the order on by one but
        // leaves the turn boundaries alone: minute 121 is in the next turn and shows entry 2,
        // though only 26 minutes have passed since the skip.
        schedule.Skip(Start.AddMinutes(95));
        Assert.Equal(1, schedule.At(Start.AddMinutes(96)).Entry);
        Assert.Equal(2, schedule.At(Start.AddMinutes(121)).Entry);

        // With neither a period nor slots the first entry stays for good, so there is no next
        // entry and no time for one; a skip still moves to the second.
        var held = Schedule("""{ "entries": [ { "wallpaper": "a" }, { "wallpaper": "b" } ] }""");
        Assert.Equal(new PlaylistMoment(0, Start, null, null, null, null), held.At(Start.AddDays(3)));
        held.Skip(Start);
        Assert.Equal(1, held.At(Start.AddDays(3)).Entry);
    }

    [Fact]
    public void Clock_slots_split_the_day_and_their_entries_take_turns_within_each()
    {
        var schedule = Schedule("""
            { "entries": [ { "wallpaper": "day1", "at": "07:00" }, { "wallpaper": "day2", "at": "07:00" }, { "wallpaper": "night", "at": "19:30" } ],
              "every": "2h" }
            """);
        var morning = Local(2024, 5, 7, 7, 0);
        // The night window runs over midnight: just before 07:00 its entry dates from 19:30 the
        // evening before.
        Assert.Equal(new PlaylistMoment(2, Local(2024, 5, 6, 19, 30), 0, morning, "07:00", null), schedule.At(Local(2024, 5, 7, 6, 59)));
        // A slot's own instant already belongs to its window. The two entries at 07:00 share that
        // window and take turns in it every two hours.
        Assert.Equal(new PlaylistMoment(0, morning, 1, Local(2024, 5, 7, 9, 0), "every 2h", null), schedule.At(morning));
        // Turns count from the opening of the window, not from the schedule's start: 07:00 to
        // 18:00 holds five full turns of 2 hours, and the sixth, from 17:00, falls to the second
        // of the two entries.
        Assert.Equal(new PlaylistMoment(1, Local(2024, 5, 7, 17, 0), 0, Local(2024, 5, 7, 19, 0), "every 2h", null), schedule.At(Local(2024, 5, 7, 18, 0)));
        // The window's last turn is cut short by the next slot.
        Assert.Equal(new PlaylistMoment(0, Local(2024, 5, 7, 19, 0), 2, Local(2024, 5, 7, 19, 30), "19:30", null), schedule.At(Local(2024, 5, 7, 19, 10)));
        // A skip lasts for its window: the next morning starts again with the first.
        schedule.Skip(Local(2024, 5, 7, 8, 0));
        Assert.Equal(1, schedule.At(Local(2024, 5, 7, 8, 0)).Entry);
        Assert.Equal(0, schedule.At(Local(2024, 5, 8, 7, 1)).Entry);
    }

    [Fact]
    public void A_slot_in_the_hour_the_clocks_skip_comes_when_they_go_forward_and_one_in_the_hour_they_repeat_comes_once()
    {
        var schedule = Schedule("""{ "entries": [ { "wallpaper": "a", "at": "02:30" }, { "wallpaper": "b", "at": "12:00" } ] }""");
        // 31 March 2024: 02:00 CET becomes 03:00 CEST, at 01:00 UTC.
        var spring = schedule.At(Local(2024, 3, 30, 12, 30));
        // 02:30 does not exist on this date, so the slot moves to the instant of the jump and is
        // not dropped.
        Assert.Equal(new DateTimeOffset(2024, 3, 31, 1, 0, 0, TimeSpan.Zero), spring.NextAt);
        Assert.Equal(0, schedule.At(new DateTimeOffset(2024, 3, 31, 1, 0, 0, TimeSpan.Zero)).Entry);
        // 27 October 2024: 03:00 CEST becomes 02:00 CET; 02:30 comes first at 00:30 UTC, and not again an hour later.
        Assert.Equal(new DateTimeOffset(2024, 10, 27, 0, 30, 0, TimeSpan.Zero), schedule.At(Local(2024, 10, 26, 13, 0)).NextAt);
        // Asked at 02:00 CET, with the second 02:30 still half an hour ahead, the schedule must
        // already name noon, which is 11:00 UTC in winter time.
        Assert.Equal(new DateTimeOffset(2024, 10, 27, 11, 0, 0, TimeSpan.Zero), schedule.At(new DateTimeOffset(2024, 10, 27, 1, 0, 0, TimeSpan.Zero)).NextAt);

        // A period is elapsed time: an hour across the change is an hour.
        var hourly = Schedule("""{ "entries": [ { "wallpaper": "a" }, { "wallpaper": "b" } ], "every": "1h" }""", start: new DateTimeOffset(2024, 3, 31, 0, 30, 0, TimeSpan.Zero));
        // On Berlin's clocks this turn runs from 01:30 to 03:30, yet it lasts one hour.
        Assert.Equal(new DateTimeOffset(2024, 3, 31, 1, 30, 0, TimeSpan.Zero), hourly.At(new DateTimeOffset(2024, 3, 31, 0, 45, 0, TimeSpan.Zero)).NextAt);
    }

    [Fact]
    public void Sun_slots_come_at_the_sunrise_and_sunset_of_the_place_with_their_offsets()
    {
        var schedule = Schedule("""
            { "entries": [ { "wallpaper": "meadow", "set": { "Time": "day" }, "at": "sunrise" }, { "wallpaper": "meadow", "set": { "Time": "night" }, "at": "sunset+30m" } ],
              "location": { "latitude": 52.52, "longitude": 13.405 } }
            """);
        // The expected times come from SolarTimes itself, so the exact comparison below tests how
        // the schedule applies them and their offsets, not the astronomy.
        var sun = SolarTimes.For(new DateOnly(2024, 6, 21), 52.52, 13.405, Berlin);
        var noon = Local(2024, 6, 21, 12, 0);
        Assert.Equal(new PlaylistMoment(0, sun.Sunrise!.Value, 1, sun.Sunset!.Value.AddMinutes(30), "sunset+30m", null), schedule.At(noon));
        // Berlin's midsummer sunset is near 21:33.
        Assert.InRange(TimeZoneInfo.ConvertTime(sun.Sunset.Value, Berlin).TimeOfDay, new TimeSpan(21, 31, 0), new TimeSpan(21, 35, 0));
        // One minute after the slot at sunset plus 30 minutes. The next change has to come from
        // the following date's sunrise.
        var night = schedule.At(sun.Sunset.Value.AddMinutes(31));
        Assert.Equal(1, night.Entry);
        Assert.Equal(SolarTimes.For(new DateOnly(2024, 6, 22), 52.52, 13.405, Berlin).Sunrise, night.NextAt);
    }

    [Fact]
    public void In_the_polar_day_the_sun_slots_do_not_come_and_the_note_says_so()
    {
        var oslo = TimeZoneInfo.FindSystemTimeZoneById("Europe/Oslo");
        var schedule = Schedule("""
            { "entries": [ { "wallpaper": "day", "at": "sunrise" }, { "wallpaper": "night", "at": "sunset" } ],
              "location": { "latitude": 69.6492, "longitude": 18.9553 } }
            """, zone: oslo);
        var midsummer = new DateTimeOffset(2024, 6, 21, 12, 0, 0, TimeSpan.FromHours(2));
        var moment = schedule.At(midsummer);
        // The last slot was the sunrise in May after which the sun stayed up; the next is the sunset in late July.
        Assert.Equal(0, moment.Entry);
        // From 21 June the schedule has to look back about five weeks, and forward about four, to
        // find days on which the sun crossed the horizon. The bounds are loose because the exact
        // day depends on the solar calculation.
        Assert.InRange(moment.Since, new DateTimeOffset(2024, 5, 10, 0, 0, 0, TimeSpan.Zero), new DateTimeOffset(2024, 5, 25, 0, 0, 0, TimeSpan.Zero));
        Assert.Equal(1, moment.Next);
        Assert.InRange(moment.NextAt!.Value, new DateTimeOffset(2024, 7, 18, 0, 0, 0, TimeSpan.Zero), new DateTimeOffset(2024, 7, 28, 0, 0, 0, TimeSpan.Zero));
        // The note rounds the place to two decimals: 69.6492 becomes 69.65 and 18.9553 becomes
        // 18.96.
        Assert.Equal("no sunrise and no sunset today at 69.65, 18.96: the sun stays up (polar day), so those slots do not come", moment.Note);
        Assert.Contains("stays down (polar night)", schedule.At(new DateTimeOffset(2024, 12, 21, 12, 0, 0, TimeSpan.FromHours(1))).Note);

        var status = schedule.Status(midsummer);
        // Status gives wallpapers by name where a moment gives entry indexes; its note is the
        // same.
        Assert.Equal(("day", "night", "sunset", moment.Note), (status.Current, status.Next, status.Because, status.Note));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(7)]
    public void Shuffled_each_round_is_a_permutation_no_entry_comes_twice_in_a_row_and_the_seed_repeats_it(int count)
    {
        string entries = string.Join(", ", Enumerable.Range(0, count).Select(i => $"{{ \"wallpaper\": \"w{i}\" }}"));
        // With two dollar signs only doubled braces insert a value, so the single ones stay JSON.
        string text = $$"""{ "entries": [ {{entries}} ], "order": "shuffled", "every": "1m" }""";
        var order = Turns(Schedule(text, seed: 11), 50 * count);
        // One turn a minute makes each run of count turns a round, in which every entry must
        // appear exactly once.
        for (int round = 0; round < 50; round++)
            Assert.Equal(Enumerable.Range(0, count), order.Skip(round * count).Take(count).Order());
        // This also covers the seam between two rounds, where a new shuffle could start with the
        // entry that ended the last one.
        for (int i = 1; i < order.Count; i++) Assert.True(order[i] != order[i - 1], $"entry {order[i]} came twice in a row at turn {i}");
        Assert.Equal(order, Turns(Schedule(text, seed: 11), 50 * count));
        // Two entries that never repeat can only alternate, so just two orders exist and different
        // seeds may share one; the seeds are compared from three entries up.
        if (count > 2) Assert.NotEqual(order, Turns(Schedule(text, seed: 12), 50 * count));
    }

    /// <summary>
    /// Probes once a minute from the start, which gives one entry per turn only while the
    /// playlist's period is "1m".
    /// </summary>
    private static List<int> Turns(PlaylistSchedule schedule, int turns) =>
        Enumerable.Range(0, turns).Select(i => schedule.At(Start.AddMinutes(i)).Entry).ToList();

    /// <summary>
    /// Turns a Berlin wall-clock time into an instant. The unspecified kind keeps the machine's own
    /// zone out of it.
    /// </summary>
    private static DateTimeOffset Local(int year, int month, int day, int hour, int minute) =>
        ZoneTime.Instant(new DateTime(year, month, day, hour, minute, 0, DateTimeKind.Unspecified), Berlin);

    private static PlaylistSchedule Schedule(string text, TimeZoneInfo? zone = null, int seed = 1, DateTimeOffset? start = null)
    {
        var problems = new List<SceneFileProblem>();
        var playlist = PlaylistReader.Read(Encoding.UTF8.GetBytes(text), "day.json", problems);
        // A mistake in a test's JSON fails here with the reader's problems, not later as a null
        // playlist.
        Assert.True(playlist is not null, string.Join(Environment.NewLine, problems.Select(p => p.ToString())));
        return new PlaylistSchedule(playlist, zone ?? Berlin, seed, start ?? Start);
    }
}
