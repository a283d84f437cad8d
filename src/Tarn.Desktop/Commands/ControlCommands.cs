using System.CommandLine;

namespace Tarn.Desktop;

/// <summary>
/// <c>pause</c>, <c>resume</c> and <c>next</c>: the running desktop's frames stopped and run again, and its playlist
/// moved on; with <see cref="Ask"/>, which <c>set</c> and <c>status</c> share. Without a running desktop each says so
/// and exits with 1.
/// </summary>
public static class ControlCommands
{
    /// <summary>How long a request that changes no wallpaper waits for its answer.</summary>
    public static readonly TimeSpan QuickTimeout = TimeSpan.FromSeconds(10);

    /// <summary>How long a request that opens a wallpaper waits (its files read, its shaders built, in bounded children).</summary>
    public static readonly TimeSpan OpenTimeout = TimeSpan.FromSeconds(120);

    /// <summary>The three commands for the command line.</summary>
    public static IEnumerable<Command> Build()
    {
        yield return Simple("pause", "Pauses the running desktop wallpaper: no frame and no sound until tarn resume.", ControlCommand.Pause, QuickTimeout);
        yield return Simple("resume", "Runs the paused desktop wallpaper again.", ControlCommand.Resume, QuickTimeout);
        yield return Simple("next", "Changes the running desktop to its playlist's next wallpaper, cross-fading.", ControlCommand.Next, OpenTimeout);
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
