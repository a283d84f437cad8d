using System.Globalization;

namespace Tarn.Desktop;

/// <summary>
/// For the desktop host's tests (the hidden <c>--test-folder</c>): the window's state written to "status" whenever
/// it changes (frames run, pictures drawn, whether the wallpaper is seen, the page, the time of the first frame after
/// it was last hidden), and the next frame written to "shot.png" when a file "shot.request" appears. Files appear whole: each is
/// written aside and renamed into place.
/// </summary>
public sealed class DesktopTestHook
{
    /// <summary>The status file's name.</summary>
    public const string StatusFile = "status";

    /// <summary>The file whose appearance asks for a frame.</summary>
    public const string ShotRequest = "shot.request";

    /// <summary>The frame written on request.</summary>
    public const string ShotFile = "shot.png";

    private readonly string folder;
    private long frames = -1, pictures = -1;
    private bool visible;
    private int page = -1, pages = -1;
    private float resumed = -1f;

    public DesktopTestHook(string folder)
    {
        this.folder = folder;
        Directory.CreateDirectory(folder);
    }

    /// <summary>Writes the status when it differs from the last written.</summary>
    public void Report(FrameFigures figures, bool seen, HomeScreen home)
    {
        if (figures.Frames == frames && figures.Pictures == pictures && seen == visible && home.Page == page && home.PageCount == pages) return;
        frames = figures.Frames;
        pictures = figures.Pictures;
        visible = seen;
        page = home.Page;
        pages = home.PageCount;
        Replace(folder, StatusFile, path => File.WriteAllText(path, string.Create(CultureInfo.InvariantCulture,
            $"frames={frames}\npictures={pictures}\nvisible={(visible ? "true" : "false")}\npage={page}\npages={pages}\nresumed={resumed}\npid={Environment.ProcessId}\n")));
    }

    /// <summary>Notes the frame time of the first frame after the wallpaper was hidden (in the next status).</summary>
    public void Resumed(float frameTime) => resumed = frameTime;

    /// <summary>Writes the frame just drawn when it was asked for.</summary>
    public void AfterDraw(OffscreenTarget target)
    {
        string request = Path.Combine(folder, ShotRequest);
        if (!File.Exists(request)) return;
        File.Delete(request);
        Replace(folder, ShotFile, target.SavePng);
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
