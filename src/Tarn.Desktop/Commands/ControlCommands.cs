using System.CommandLine;

namespace Tarn.Desktop;

/// <summary>
/// <c>pause</c>, <c>resume</c>, <c>next</c> and <c>quality auto|low|medium|high</c>: the running desktop's frames
/// stopped and run again, its playlist moved on, and its picture's quality changed (and remembered); with <see cref="Ask"/>, which <c>set</c> and <c>status</c> share. Without a running desktop each says so
/// and exits with 1.
/// </summary>
public static class ControlCommands
{
    /// <summary>How long a request that changes no wallpaper waits for its answer.</summary>
    public static readonly TimeSpan QuickTimeout = TimeSpan.FromSeconds(10);

    /// <summary>How long a request that opens a wallpaper waits (its files read, its shaders built, in bounded children).</summary>
    public static readonly TimeSpan OpenTimeout = TimeSpan.FromSeconds(120);

    /// <summary>The four commands for the command line.</summary>
    public static IEnumerable<Command> Build()
    {
        yield return Simple("pause", "Pauses the running desktop wallpaper: no frame and no sound until tarn resume.", ControlCommand.Pause, QuickTimeout);
        yield return Simple("resume", "Runs the paused desktop wallpaper again.", ControlCommand.Resume, QuickTimeout);
        yield return Simple("next", "Changes the running desktop to its playlist's next wallpaper, cross-fading.", ControlCommand.Next, OpenTimeout);
        var word = new Argument<string>("quality") { Description = "The quality: " + QualityModes.Choices + "." };
        var quality = new Command("quality", "Changes the running desktop's picture quality on every monitor at once, and keeps it for the next start.") { word };
        quality.SetAction(parse => Quality(parse.GetValue(word)!, Console.Out));
        yield return quality;
    }

    /// <summary><c>tarn quality WORD</c>: checks the word, sends it and reports; gives the exit code.</summary>
    public static int Quality(string word, TextWriter output)
    {
        if (!QualityModes.TryParse(word, out var mode)) return ExitCodes.Refuse($"'{LibraryText.Printable(word, 200)}' is not a quality: give one of {QualityModes.Choices}.");
        return Ask(new ControlRequest(ControlCommand.Quality, Quality: mode, ChosenIn: QualitySource.Command), QuickTimeout, output, out _);
    }

    /// <summary>
    /// Sends a request to the running desktop and writes what it answered; gives the exit code: 0 done, 1 refused (the
    /// reason written) or no desktop running.
    /// </summary>
    public static int Ask(ControlRequest request, TimeSpan timeout, TextWriter output, out ControlAnswer? answer)
    {
        ArgumentNullException.ThrowIfNull(output);
        answer = null;
        try
        {
            answer = ControlClient.Send(request, timeout);
        }
        catch (ControlSocketException ex)
        {
            return ExitCodes.Refuse(ex.Message + (ex.NoDesktop ? ". Start one with: tarn desktop WALLPAPER" : "") + ".");
        }
        if (!answer.Ok) return ExitCodes.Refuse("the desktop refused: " + LibraryText.Printable(answer.Message ?? "", 2000));
        if (answer.Message is { Length: > 0 } message) output.WriteLine(LibraryText.Printable(message, 2000));
        return ExitCodes.Success;
    }

    private static Command Simple(string name, string description, ControlCommand kind, TimeSpan timeout)
    {
        var command = new Command(name, description);
        command.SetAction(_ => Ask(new ControlRequest(kind), timeout, Console.Out, out ControlAnswer? _));
        return command;
    }
}
