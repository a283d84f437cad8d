namespace Tarn.Desktop;

/// <summary>
/// A playlist as a running desktop follows it: its schedule on a clock, the entry that should run and when to look
/// again (at the schedule's next change, and at least every minute, as the zone's rules or the clock may change), the
/// skips of <c>tarn next</c> and of entries that do not open, and its part of <c>tarn status</c>. The schedule is
/// asked only when a look is due, so a frame costs one comparison of times.
/// </summary>
internal sealed class PlaylistRunner
{
    /// <summary>The longest time between two looks at the schedule.</summary>
    public static readonly TimeSpan MostBetweenLooks = TimeSpan.FromMinutes(1);

    private readonly PlaylistSchedule schedule;
    private readonly Func<DateTimeOffset> clock;
    private DateTimeOffset lookAt = DateTimeOffset.MinValue;

    /// <summary>Follows a playlist in a time zone with a seed and the start of its turns, on a clock.</summary>
    public PlaylistRunner(Playlist playlist, TimeZoneInfo zone, int seed, DateTimeOffset start, Func<DateTimeOffset> clock)
    {
        Playlist = playlist ?? throw new ArgumentNullException(nameof(playlist));
        this.clock = clock ?? throw new ArgumentNullException(nameof(clock));
        Seed = playlist.Seed ?? seed;
        Start = start;
        schedule = new PlaylistSchedule(playlist, zone, Seed, start);
    }

    /// <summary>The playlist.</summary>
    public Playlist Playlist { get; }

    /// <summary>The shuffle's seed (the file's, or the one given), which the processes of other monitors take too.</summary>
    public int Seed { get; }

    /// <summary>When the turns started.</summary>
    public DateTimeOffset Start { get; }

    /// <summary>The number of entries: the most tries before no entry opens.</summary>
    public int Count => Playlist.Entries.Count;

    /// <summary>The entry that should run now, when a look is due; null between looks.</summary>
    public int? Due()
    {
        var now = clock();
        if (now < lookAt) return null;
        var moment = schedule.At(now);
        var latest = now + MostBetweenLooks;
        lookAt = moment.NextAt is { } at && at < latest ? at : latest;
        return moment.Entry;
    }

    /// <summary>How long until the next look, at least 0.</summary>
    public TimeSpan UntilLook
    {
        get
        {
            var left = lookAt - clock();
            return left > TimeSpan.Zero ? left : TimeSpan.Zero;
        }
    }

    /// <summary>Moves on to the entry after the one that runs (tarn next, or an entry that did not open) and gives it.</summary>
    public int Skip()
    {
        var now = clock();
        schedule.Skip(now);
        var moment = schedule.At(now);
        lookAt = moment.NextAt is { } at && at < now + MostBetweenLooks ? at : now + MostBetweenLooks;
        return moment.Entry;
    }

    /// <summary>The wallpaper an entry names, as the file names it (for the log).</summary>
    public string Name(int entry) => Playlist.Entries[entry].Wallpaper;

    /// <summary>The folder of an entry, found as a command's WALLPAPER is; false with why when it is not there.</summary>
    public bool TryResolve(int entry, out string folder, out string error) =>
        Playlist.TryResolve(Playlist.Entries[entry], WallpaperLibrary.ForUser(), out folder, out error);

    /// <summary>The playlist's part of tarn status now.</summary>
    public PlaylistStatus Status() => schedule.Status(clock());
}
