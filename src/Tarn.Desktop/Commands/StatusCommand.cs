using System.CommandLine;
using System.Globalization;

namespace Tarn.Desktop;

/// <summary>
/// <c>status</c>: what the running desktop shows on which monitor, at what frame rate, whether it is paused and why,
/// and what its playlist brings next and when.
/// </summary>
public static class StatusCommand
{
    /// <summary>The command for the command line.</summary>
    public static Command Build()
    {
        var command = new Command("status", "Tells what the running desktop shows on each monitor, its frame rate, whether it is paused and why, and the playlist's next change.");
        command.SetAction(_ => Run(Console.Out));
        return command;
    }

    /// <summary>Asks and writes the status; gives the exit code.</summary>
    public static int Run(TextWriter output)
    {
        int code = ControlCommands.Ask(new ControlRequest(ControlCommand.Status), ControlCommands.QuickTimeout, output, out var answer);
        if (code == ExitCodes.Success && answer?.Status is { } status) Write(status, output);
        return code;
    }

    /// <summary>Writes a status for people, the desktop's texts made safe for a terminal.</summary>
    public static void Write(DesktopStatus status, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(status);
        ArgumentNullException.ThrowIfNull(output);
        foreach (var m in status.Monitors)
        {
            string running = m.Paused ? "paused" + (m.PausedBecause is { } why ? ": " + Safe(why) : "") : string.Create(CultureInfo.InvariantCulture, $"{m.FramesPerSecond:0.#} frames a second");
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Monitor {m.Index} ({Safe(m.Name)}, {m.Width} x {m.Height}): {Safe(m.Title)}, {running}"));
            output.WriteLine("  " + Safe(m.Wallpaper));
            if (m.Quality is { } quality) output.WriteLine("  " + Safe(quality));
        }
        if (status.Playlist is not { } p)
        {
            output.WriteLine("No playlist.");
            return;
        }
        string next = p.Next is null || p.NextAt is null
            ? "nothing comes next by itself"
            : string.Create(CultureInfo.InvariantCulture, $"{Safe(p.Next)} next, at {p.NextAt.Value.ToLocalTime():yyyy-MM-dd HH:mm:ss}{(p.Because is { } b ? $" ({Safe(b)})" : "")}");
        output.WriteLine($"Playlist {Safe(p.File)}: {(p.Current is { } c ? Safe(c) : "nothing")} now; {next}.");
        if (p.Note is { } note) output.WriteLine("  " + Safe(note));
    }

    private static string Safe(string text) => LibraryText.Printable(text, 500);
}
