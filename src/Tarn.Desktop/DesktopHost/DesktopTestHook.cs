using System.Globalization;

namespace Tarn.Desktop;

/// <summary>
/// For the desktop host's tests and soak (the hidden <c>--test-folder</c>): the window's state written to "status"
/// whenever it changes (frames run, pictures drawn, whether the wallpaper is seen, the page, the time of the first
/// frame after it was last hidden, the wallpaper shown, the cross-fade's share), the next frame written to "shot.png" when a file
/// "shot.request" appears, and what the process holds written to "counts" when "counts.request" appears (after a full
/// collection: the managed heap, the resident memory, the live GL textures, buffers and programs, the sessions not yet
/// collected). Files appear whole: each is written aside and renamed into place.
/// </summary>
public sealed class DesktopTestHook
{
    /// <summary>The status file's name.</summary>
    public const string StatusFile = "status";

    /// <summary>The file whose appearance asks for a frame.</summary>
    public const string ShotRequest = "shot.request";

    /// <summary>The frame written on request.</summary>
    public const string ShotFile = "shot.png";

    /// <summary>The file whose appearance asks for the counts.</summary>
    public const string CountsRequest = "counts.request";

    /// <summary>The counts written on request.</summary>
    public const string CountsFile = "counts";

    // Where GL hands out the lowest free names, the live objects of a process lie below this.
    private const uint HighestName = 16384;

    private readonly string folder;
    private long frames = -1, pictures = -1;
    private bool visible;
    private int page = -1, pages = -1;
    private float resumed = -1f;
    private float fade = -1f;
    private string wallpaper = "";

    public DesktopTestHook(string folder)
    {
        this.folder = folder;
        Directory.CreateDirectory(folder);
    }

    /// <summary>
    /// Writes the status when it differs from the last written; shown: the folder of the wallpaper that has the window
    /// (or is fading in), fading: the new picture's share in a cross-fade, −1 without one.
    /// </summary>
    public void Report(long framesRun, long picturesDrawn, bool seen, HomeScreen home, string shown, float fading = -1f)
    {
        ArgumentNullException.ThrowIfNull(home);
        ArgumentNullException.ThrowIfNull(shown);
        if (framesRun == frames && picturesDrawn == pictures && seen == visible && home.Page == page && home.PageCount == pages && fading == fade &&
            shown == wallpaper) return;
        wallpaper = shown;
        frames = framesRun;
        pictures = picturesDrawn;
        visible = seen;
        page = home.Page;
        pages = home.PageCount;
        fade = fading;
        Replace(folder, StatusFile, path => File.WriteAllText(path, string.Create(CultureInfo.InvariantCulture,
            $"frames={frames}\npictures={pictures}\nvisible={(visible ? "true" : "false")}\npage={page}\npages={pages}\nresumed={resumed}\nfade={fade}\nwallpaper={wallpaper}\npid={Environment.ProcessId}\n")));
    }

    /// <summary>Notes the frame time of the first frame after the wallpaper was hidden (in the next status).</summary>
    public void Resumed(float frameTime) => resumed = frameTime;

    /// <summary>Writes the frame just drawn when it was asked for.</summary>
    public void AfterDraw(OffscreenTarget target)
    {
        ArgumentNullException.ThrowIfNull(target);
        string request = Path.Combine(folder, ShotRequest);
        if (!File.Exists(request)) return;
        File.Delete(request);
        Replace(folder, ShotFile, target.SavePng);
    }

    /// <summary>Writes the counts when they were asked for; call on the GL thread between frames. sessionsAlive: how many sessions are not yet collected, asked after the collection.</summary>
    public void CountIfAsked(Func<int> sessionsAlive)
    {
        string request = Path.Combine(folder, CountsRequest);
        if (!File.Exists(request)) return;
        File.Delete(request);
        // What is garbage goes first, finalisers included, so what is counted is what is held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // And what the C heap holds free goes back to the system, so that the resident size is what is in use rather
        // than what the allocator keeps at hand after a wallpaper's models were loaded and let go.
        TrimNativeHeap();
        long managed = GC.GetTotalMemory(forceFullCollection: true);
        ArgumentNullException.ThrowIfNull(sessionsAlive);
        Replace(folder, CountsFile, path => File.WriteAllText(path, string.Create(CultureInfo.InvariantCulture,
            $"managed={managed}\nresident={ResidentBytes()}\ntextures={GlFunctions.CountTextures(Bound(GlObject.Texture))}\nbuffers={GlFunctions.CountBuffers(Bound(GlObject.Buffer))}\nprograms={GlFunctions.CountPrograms(Bound(GlObject.Program))}\nsessions={sessionsAlive()}\n")));
    }

    // The names to count up to: the lowest ones, where GL hands out the lowest free, and all below the next it hands out.
    private static uint Bound(GlObject kind) => Math.Max(HighestName, GlFunctions.NextName(kind));

    private static void TrimNativeHeap()
    {
        try
        {
            _ = MallocTrim(0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: the resident size is read as it is.
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    // VmRSS of /proc/self/status, in bytes; -1 where there is none.
    private static long ResidentBytes()
    {
        const string key = "VmRSS:";
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith(key, StringComparison.Ordinal))
                    return long.Parse(line[key.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException)
        {
        }
        return -1;
    }

    /// <summary>Writes a file of a folder aside and renames it into place, so that a reader sees it whole.</summary>
    internal static void Replace(string folder, string name, Action<string> write)
    {
        string path = Path.Combine(folder, name);
        // Raylib writes PNGs by their extension, so the temporary name keeps it.
        string temp = Path.Combine(folder, "writing-" + name);
        write(temp);
        File.Move(temp, path, overwrite: true);
    }
}
