using System.Globalization;
using System.Text;

namespace Tarn.Desktop;

/// <summary>
/// For the previewer's tests (the hidden <c>--test-folder</c>): the window's state written to "status" whenever it
/// changes: its turns and draws, and the draws for each reason it woke (<see cref="WindowWake"/>: "drew.Input=3"), the
/// wallpaper's frames and pictures, whether it is seen (and why not, when the window system hides it), the note of the
/// last stretch it was hidden and whether the
/// window last drawn showed it, and how often the figures refreshed. Written aside and renamed into place, as the
/// desktop host's (<see cref="DesktopTestHook"/>).
/// </summary>
public sealed class PreviewerTestHook
{
    private readonly string folder;
    private readonly long[] drawsFor = new long[Enum.GetValues<WindowWake>().Length];
    private readonly StringBuilder text = new();
    private string written = "";

    public PreviewerTestHook(string folder)
    {
        this.folder = folder;
        Directory.CreateDirectory(folder);
    }

    /// <summary>Takes one turn of the window and writes the status when it differs from the last written.</summary>
    public void Report(FrameFigures figures, WindowWake wake, bool drew, bool seen, string? hiddenBy, string? note, bool noteShown, long figureRefreshes)
    {
        if (drew) drawsFor[(int)wake]++;
        var c = CultureInfo.InvariantCulture;
        text.Clear()
            .Append(c, $"turns={figures.Turns}\ndraws={figures.WindowDraws}\nframes={figures.Frames}\npictures={figures.Pictures}\n")
            .Append(c, $"visible={(seen ? "true" : "false")}\nhiddenBy={hiddenBy}\nnote={note}\nnoteShown={(noteShown ? "true" : "false")}\nfigures={figureRefreshes}\n");
        foreach (var reason in Enum.GetValues<WindowWake>()) text.Append(c, $"drew.{reason}={drawsFor[(int)reason]}\n");
        text.Append(c, $"pid={Environment.ProcessId}\n");
        string status = text.ToString();
        if (status == written) return;
        written = status;
        DesktopTestHook.Replace(folder, DesktopTestHook.StatusFile, path => File.WriteAllText(path, status));
    }
}
