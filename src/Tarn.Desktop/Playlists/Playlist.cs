namespace Tarn.Desktop;

/// <summary>
/// A playlist file (<c>desktop --playlist FILE</c>, its schema tarn-playlist.schema.json): the wallpapers a desktop
/// goes through, each with optional setting values, in turn or shuffled, changing every period and/or at times of
/// day (by the clock, or by the sun at the file's place); <see cref="PlaylistSchedule"/> says which runs when.
/// </summary>
public sealed class Playlist
{
    /// <summary>The most a playlist file may hold.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>The most entries a playlist holds.</summary>
    public const int MaxEntries = 1000;

    /// <summary>The shortest period.</summary>
    public static readonly TimeSpan MinEvery = TimeSpan.FromSeconds(5);

    /// <summary>The longest period.</summary>
    public static readonly TimeSpan MaxEvery = TimeSpan.FromDays(365);

    /// <summary>The file, as it was named.</summary>
    public string File { get; init; } = "";

    /// <summary>The folder its relative wallpaper folders are read from: the file's own.</summary>
    public string Folder => Path.GetDirectoryName(Path.GetFullPath(File)) ?? "";

    /// <summary>The wallpapers, in file order.</summary>
    public IReadOnlyList<PlaylistEntry> Entries { get; init; } = [];

    /// <summary>In turn or shuffled.</summary>
    public bool Shuffled { get; init; }

    /// <summary>How often the next entry comes, or null when only the slots (or tarn next) change it.</summary>
    public TimeSpan? Every { get; init; }

    /// <summary>The shuffle's seed, or null for one chosen when the desktop starts.</summary>
    public int? Seed { get; init; }

    /// <summary>Where the sun is reckoned, degrees north and east; null when no slot follows the sun.</summary>
    public (double Latitude, double Longitude)? Location { get; init; }

    /// <summary>Whether the entries come by their slots (every entry has one) rather than in one rotation.</summary>
    public bool HasSlots => Entries.Count > 0 && Entries[0].Slots.Count > 0;

    /// <summary>Reads a playlist file; throws <see cref="SceneFileException"/> with every problem, each at its line and column.</summary>
    public static Playlist Load(string path)
    {
        var problems = new List<SceneFileProblem>();
        return TryLoad(path, problems) ?? throw new SceneFileException(problems);
    }

    /// <summary>Reads a playlist file, adding its problems; null when it has any.</summary>
    public static Playlist? TryLoad(string path, List<SceneFileProblem> problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        byte[] bytes;
        try
        {
            bytes = LimitedFile.ReadAllBytes(path, MaxFileBytes, "a playlist");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problems.Add(new SceneFileProblem(path, 0, 0, ex is FileNotFoundException ? "the playlist does not exist" : $"the playlist cannot be read: {ex.Message}"));
            return null;
        }
        return PlaylistReader.Read(bytes, path, problems);
    }

    /// <summary>The folder an entry names, found as a command's WALLPAPER is (a folder first, relative to the playlist, then an installed id).</summary>
    public bool TryResolve(PlaylistEntry entry, WallpaperLibrary? library, out string folder, out string error)
    {
        ArgumentNullException.ThrowIfNull(entry);
        return WallpaperLocator.TryResolve(entry.Wallpaper, library, out folder, out error, Folder);
    }
}
