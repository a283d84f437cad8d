using System.Diagnostics;

namespace Tarn.Desktop;

/// <summary>
/// The previewer's live reload: watches the wallpaper's folder and, once a burst of saves has settled, starts the
/// wallpaper afresh in place (<see cref="WallpaperSession.TryRestart(string, out WallpaperLoadException?)"/>), so the
/// window, the phone and the stored settings stay and the new scene is sent the settings as on start. A change that
/// does not load leaves the last good wallpaper running: <see cref="Problem"/> then holds what is wrong, one
/// "file(line,col): message" per line, until a save that loads.
/// </summary>
/// <remarks>
/// The watcher's events arrive on thread-pool threads. They only stamp the time of the newest change (one interlocked
/// write); <see cref="Update()"/> runs on the window's thread between frames and does the restart there.
/// </remarks>
public sealed class LiveReload : IDisposable
{
    /// <summary>How long the folder stays quiet after a change before it reloads, so that a burst of saves reloads once.</summary>
    public static readonly TimeSpan SettleTime = TimeSpan.FromMilliseconds(150);

    private static readonly long SettleTicks = (long)(SettleTime.TotalSeconds * Stopwatch.Frequency);

    private readonly WallpaperSession session;
    private readonly string root;
    private readonly string? ignoredFolder;
    private readonly FileSystemWatcher? watcher;
    // The Stopwatch time of the newest change not reloaded yet, 0 when there is none; written by the watcher's threads.
    private long lastChange;
    private volatile string changedFile = "";

    /// <summary>
    /// Watches the session's wallpaper folder. Changes under ignoredFolder (the previewer's screenshots, when they are
    /// saved inside the wallpaper) do not count. When the system cannot watch the folder, the log says so and
    /// nothing reloads.
    /// </summary>
    public LiveReload(WallpaperSession session, string? ignoredFolder = null)
    {
        this.session = session ?? throw new ArgumentNullException(nameof(session));
        root = Path.GetFullPath(session.Wallpaper.Folder);
        this.ignoredFolder = ignoredFolder is null ? null : Path.GetFullPath(ignoredFolder);
        try
        {
            watcher = new FileSystemWatcher(root)
            {
                IncludeSubdirectories = true,
                NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
            };
            watcher.Changed += OnChanged;
            watcher.Created += OnChanged;
            watcher.Deleted += OnChanged;
            watcher.Renamed += OnRenamed;
            // Events were lost (the system's queue overflowed): something changed, so reload.
            watcher.Error += (_, _) => Notice(root, Stopwatch.GetTimestamp());
            watcher.EnableRaisingEvents = true;
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            watcher?.Dispose();
            watcher = null;
            session.Engine.Log.Warning($"Live reload is off: the folder '{root}' cannot be watched ({ex.Message}).");
        }
    }

    /// <summary>What kept the last change from loading, one line per problem, or null when the last reload went through.</summary>
    public IReadOnlyList<string>? Problem { get; private set; }

    /// <summary>Whether the folder is being watched.</summary>
    public bool Watching => watcher is not null;

    /// <summary>Reloads when the folder changed and has been quiet since for <see cref="SettleTime"/>; on the window's thread, between frames. True when it tried.</summary>
    public bool Update() => Update(Stopwatch.GetTimestamp());

    /// <summary>As <see cref="Update()"/> at a given Stopwatch time; for tests of the settling.</summary>
    internal bool Update(long now)
    {
        long last = Volatile.Read(ref lastChange);
        if (last == 0 || now - last < SettleTicks) return false;
        // A change that came in meanwhile stamped a newer time: wait for that one to settle instead.
        if (Interlocked.CompareExchange(ref lastChange, 0, last) != last) return false;
        Problem = session.TryRestart($"{changedFile} changed.", out var failure) ? null : Describe(failure);
        return true;
    }

    /// <summary>Takes a change of a path at a Stopwatch time; any thread.</summary>
    internal void Notice(string path, long at)
    {
        if (Ignores(path)) return;
        changedFile = Path.GetRelativePath(root, path);
        Interlocked.Exchange(ref lastChange, at == 0 ? 1 : at);
    }

    /// <summary>
    /// Whether a change of a path should not reload: hidden files and folders (editors' swap files, version control),
    /// editors' backups and scratch files, and the ignored folder.
    /// </summary>
    internal bool Ignores(string path)
    {
        string full = Path.GetFullPath(path);
        if (ignoredFolder is not null && (full == ignoredFolder || full.StartsWith(ignoredFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal)))
            return true;
        string relative = Path.GetRelativePath(root, full);
        foreach (var part in relative.Split(Path.DirectorySeparatorChar))
            if (part.StartsWith('.') && part != "." && part != "..") return true;
        string name = Path.GetFileName(full);
        return name.EndsWith('~') || name.StartsWith('#') || name == "4913" ||
               name.EndsWith(".swp", StringComparison.Ordinal) || name.EndsWith(".tmp", StringComparison.Ordinal);
    }

    public void Dispose() => watcher?.Dispose();

    private void OnChanged(object sender, FileSystemEventArgs e) => Notice(e.FullPath, Stopwatch.GetTimestamp());

    // A save that writes a scratch file and renames it over the old one ends here, under the file's own name.
    private void OnRenamed(object sender, RenamedEventArgs e)
    {
        long now = Stopwatch.GetTimestamp();
        Notice(e.OldFullPath, now);
        Notice(e.FullPath, now);
    }

    // Each problem as "file(line,col): message", the file named from the wallpaper's folder.
    private List<string> Describe(WallpaperLoadException failure)
    {
        var problems = failure.InnerException switch
        {
            SceneFileException scene => scene.Problems,
            SettingsFileException settings => settings.Problems,
            _ => null,
        };
        if (problems is null || problems.Count == 0) return [failure.Message];
        var lines = new List<string>(problems.Count);
        foreach (var p in problems)
        {
            string full = Path.GetFullPath(p.File);
            string file = full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? Path.GetRelativePath(root, full) : p.File;
            lines.Add((p with { File = file }).ToString());
        }
        return lines;
    }
}
