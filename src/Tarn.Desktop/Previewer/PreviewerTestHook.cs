using System.Globalization;

namespace Tarn.Desktop;

/// <summary>
/// For the previewer's tests (the hidden <c>--test-folder</c>): the window's state written to "status" whenever it
/// changes: its turns and draws, why it last woke, the wallpaper's frames and pictures, whether it is seen, the note of
/// the last stretch it was hidden and whether the window last drawn showed it, and how often the figures refreshed.
/// Written aside and renamed into place, as the desktop host's (<see cref="DesktopTestHook"/>).
/// </summary>
public sealed class PreviewerTestHook
{
    private readonly string folder;
    private string written = "";

    public PreviewerTestHook(string folder)
    {
        this.folder = folder;
        Directory.CreateDirectory(folder);
    }

    /// <summary>Writes the status when it differs from the last written.</summary>
    public void Report(FrameFigures figures, WindowWake wake, bool seen, string? note, bool noteShown, long figureRefreshes)
    {
        string status = string.Create(CultureInfo.InvariantCulture,
            $"turns={figures.Turns}\ndraws={figures.WindowDraws}\nwake={wake}\nframes={figures.Frames}\npictures={figures.Pictures}\n" +
            $"visible={(seen ? "true" : "false")}\nnote={note}\nnoteShown={(noteShown ? "true" : "false")}\nfigures={figureRefreshes}\npid={Environment.ProcessId}\n");
        if (status == written) return;
        written = status;
        DesktopTestHook.Replace(folder, DesktopTestHook.StatusFile, path => File.WriteAllText(path, status));
    }
}
