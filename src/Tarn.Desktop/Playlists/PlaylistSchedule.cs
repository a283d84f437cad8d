using System.Globalization;

namespace Tarn.Desktop;

/// <summary>
/// Which entry of a playlist runs at a moment, and what comes next and when, for a time zone (the clock is the
/// caller's: every answer is for the instant it is given, so a test runs a year in a loop).
/// <list type="bullet">
/// <item>Without slots, the entries take turns from <c>start</c> (the first at once), the next every period; without a
/// period, the first holds until <see cref="Skip"/> (tarn next).</item>
/// <item>With slots ("at"), every slot's time of each local day starts a window that lasts until the next slot's; the
/// entries whose slot it is take turns in it, from its start, every period (or the first holds it). Clock slots are
/// local times: one the clocks skip comes when they go forward, one they show twice comes the first time. Sun slots
/// follow <see cref="SolarTimes"/> at the playlist's place; a day without that sunrise or sunset (polar day or night)
/// has no such slot, and <see cref="PlaylistMoment.Note"/> says so.</item>
/// <item>Shuffled, each round of a window's entries is a permutation drawn from the seed and the window, and no entry
/// comes twice in a row within a window, across rounds too.</item>
/// <item>Periods are elapsed time, the same across a change of the clocks.</item>
/// </list>
/// </summary>
public sealed class PlaylistSchedule
{
    // How far back or on a slot is looked for: more than a year, since a sun slot near a pole may be months away.
    private const int MaxDaysSearched = 400;
    // A slot's time lies within this many days of its date, offsets and time zones all told.
    private const int DaysOfSpread = 3;

    private readonly Playlist playlist;
    private readonly TimeZoneInfo zone;
    private readonly int seed;
    private readonly DateTimeOffset start;
    private readonly int[] everyEntry;
    private DateTimeOffset skipWindow;
    private int skipped;

    /// <summary>The schedule of a playlist in a time zone, with the shuffle's seed (the file's, else one of the caller's) and the time the rotation starts from.</summary>
    public PlaylistSchedule(Playlist playlist, TimeZoneInfo zone, int seed, DateTimeOffset start)
    {
        ArgumentNullException.ThrowIfNull(playlist);
        ArgumentNullException.ThrowIfNull(zone);
        if (playlist.Entries.Count == 0) throw new ArgumentException("The playlist has no entries.", nameof(playlist));
        this.playlist = playlist;
        this.zone = zone;
        this.seed = playlist.Seed ?? seed;
        this.start = start;
        everyEntry = Enumerable.Range(0, playlist.Entries.Count).ToArray();
    }

    /// <summary>Where the playlist stands at a moment.</summary>
    public PlaylistMoment At(DateTimeOffset now)
    {
        var window = WindowAt(now);
        long period = Period(window, now);
        int position = (int)Math.Min(int.MaxValue - 1, period + (window.Start == skipWindow ? skipped : 0));
        int entry = Sequence(window, position);
        var since = playlist.Every is { } every && period > 0 ? window.Start + every * period : window.Start;

        DateTimeOffset? periodNext = playlist.Every is { } e && window.Pool.Length > 1 ? window.Start + e * (period + 1) : null;
        var nextWindow = playlist.HasSlots ? NextWindow(now) : null;
        int? next = null;
        DateTimeOffset? nextAt = null;
        string? because = null;
        if (nextWindow is { } w && (periodNext is null || w.Start <= periodNext))
        {
            (next, nextAt, because) = (Sequence(w, 0), w.Start, w.Because);
        }
        else if (periodNext is { } p)
        {
            (next, nextAt, because) = (Sequence(window, position + 1), p, "every " + PlaylistDuration.Format(playlist.Every!.Value));
        }
        return new PlaylistMoment(entry, since, next, nextAt, because, Note(now));
    }

    /// <summary>
    /// Moves on to the entry after the one that runs, within the current window (tarn next, or an entry that does not
    /// open); the turns go on from there until the window ends.
    /// </summary>
    public void Skip(DateTimeOffset now)
    {
        var window = WindowAt(now);
        if (window.Start != skipWindow)
        {
            skipWindow = window.Start;
            skipped = 0;
        }
        skipped++;
    }

    /// <summary>The playlist's part of <c>tarn status</c> at a moment.</summary>
    public PlaylistStatus Status(DateTimeOffset now)
    {
        var moment = At(now);
        return new PlaylistStatus(Path.GetFullPath(playlist.File), playlist.Entries[moment.Entry].Wallpaper,
            moment.Next is { } n ? playlist.Entries[n].Wallpaper : null, moment.NextAt, moment.Because, moment.Note);
    }

    // A window of the schedule: when it starts, the entries that take turns in it, and the slots that start it.
    private sealed record Window(DateTimeOffset Start, int[] Pool, string Because);

    // How many periods have passed in a window; none where one entry holds it alone.
    private long Period(Window window, DateTimeOffset now) =>
        playlist.Every is { } every && now > window.Start && window.Pool.Length > 1 ? (now - window.Start).Ticks / every.Ticks : 0;

    private Window WindowAt(DateTimeOffset now) =>
        // No slot within the year before (a pole's sun): every entry, as a playlist without slots.
        playlist.HasSlots && Search(now, forward: false) is { } window ? window : new Window(start, everyEntry, "");

    private Window? NextWindow(DateTimeOffset now) => Search(now, forward: true);

    // The window of the latest slot at or before a moment, or of the first one after it: the dates around it are
    // looked at, and further back or on until one is found and the dates a slot of it could lie in were seen.
    private Window? Search(DateTimeOffset now, bool forward)
    {
        var today = ZoneTime.Date(now, zone);
        int sign = forward ? 1 : -1;
        var events = new List<(DateTimeOffset At, int Entry, PlaylistSlot Slot)>();
        DateTimeOffset? best = null;
        for (int step = -DaysOfSpread; step <= MaxDaysSearched; step++)
        {
            var date = today.AddDays(sign * step);
            foreach (var e in SlotsOn(date))
            {
                events.Add(e);
                bool beyond = forward ? e.At > now : e.At <= now;
                if (beyond && (best is not { } b || (forward ? e.At < b : e.At > b))) best = e.At;
            }
            if (best is { } found && sign * (date.DayNumber - ZoneTime.Date(found, zone).DayNumber) >= DaysOfSpread) break;
        }
        return best is { } at ? Make(at, events) : null;
    }

    // The window that starts at an instant: every entry with a slot then, in file order.
    private static Window Make(DateTimeOffset at, List<(DateTimeOffset At, int Entry, PlaylistSlot Slot)> events)
    {
        var pool = new SortedSet<int>();
        var slots = new List<string>();
        foreach (var e in events)
        {
            if (e.At != at) continue;
            pool.Add(e.Entry);
            string text = e.Slot.ToString();
            if (!slots.Contains(text)) slots.Add(text);
        }
        return new Window(at, [.. pool], string.Join(", ", slots));
    }

    // Every slot of every entry on a local date, as instants; a sun slot of a day without that event is left out.
    private IEnumerable<(DateTimeOffset At, int Entry, PlaylistSlot Slot)> SlotsOn(DateOnly date)
    {
        SolarTimes.Day? sun = null;
        for (int i = 0; i < playlist.Entries.Count; i++)
            foreach (var slot in playlist.Entries[i].Slots)
            {
                if (slot.Kind == PlaylistSlotKind.Clock)
                {
                    yield return (ZoneTime.Instant(date.ToDateTime(TimeOnly.FromTimeSpan(slot.Time)), zone), i, slot);
                    continue;
                }
                sun ??= SunOn(date);
                var at = slot.Kind == PlaylistSlotKind.Sunrise ? sun.Value.Sunrise : sun.Value.Sunset;
                if (at is { } instant) yield return (instant + slot.Time, i, slot);
            }
    }

    private SolarTimes.Day SunOn(DateOnly date)
    {
        var (latitude, longitude) = playlist.Location ?? throw new InvalidOperationException("A playlist with sun slots has a location.");
        return SolarTimes.For(date, latitude, longitude, zone);
    }

    // What to say about today's sun slots that do not come.
    private string? Note(DateTimeOffset now)
    {
        if (playlist.Location is not { } place) return null;
        bool rises = false, sets = false;
        foreach (var entry in playlist.Entries)
            foreach (var slot in entry.Slots)
            {
                rises |= slot.Kind == PlaylistSlotKind.Sunrise;
                sets |= slot.Kind == PlaylistSlotKind.Sunset;
            }
        if (!rises && !sets) return null;
        var day = SunOn(ZoneTime.Date(now, zone));
        var missing = new List<string>();
        if (rises && day.Sunrise is null) missing.Add("sunrise");
        if (sets && day.Sunset is null) missing.Add("sunset");
        if (missing.Count == 0) return null;
        return string.Create(CultureInfo.InvariantCulture,
            $"no {string.Join(" and no ", missing)} today at {place.Latitude:0.##}, {place.Longitude:0.##}: the sun stays {(day.SunUp ? "up (polar day)" : "down (polar night)")}, so those slots do not come");
    }

    // The entry at a position of a window's turns.
    private int Sequence(Window window, int position)
    {
        var pool = window.Pool;
        int n = pool.Length;
        if (n == 1) return pool[0];
        if (!playlist.Shuffled) return pool[position % n];
        // Two entries shuffled without a repeat can only alternate; the seed picks which comes first.
        if (n == 2) return pool[(int)((Mix(window, 0) & 1) + position) % 2];
        int round = position / n;
        var order = Permutation(window, round, n);
        // A round never begins with the entry the one before ended with; a swap of its first two keeps its last.
        if (round > 0 && order[0] == Permutation(window, round - 1, n)[n - 1]) (order[0], order[1]) = (order[1], order[0]);
        return pool[order[position % n]];
    }

    private int[] Permutation(Window window, int round, int n)
    {
        var random = new Random((int)Mix(window, round));
        var order = Enumerable.Range(0, n).ToArray();
        for (int i = n - 1; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (order[i], order[j]) = (order[j], order[i]);
        }
        return order;
    }

    // A number for the seed, the window and the round, the same in every process (string and HashCode hashes are not).
    private uint Mix(Window window, int round)
    {
        ulong x = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL ^ (ulong)(window.Start.UtcTicks / TimeSpan.TicksPerSecond) * 0xC2B2AE3D27D4EB4FUL ^ (ulong)(uint)round * 0x165667B19E3779F9UL;
        x ^= x >> 31;
        x *= 0xBF58476D1CE4E5B9UL;
        x ^= x >> 29;
        return (uint)x & 0x7FFFFFFF;
    }
}
