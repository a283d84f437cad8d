using System.CommandLine;
using System.Globalization;

namespace Tarn.Desktop;

/// <summary>
/// <c>set WALLPAPER [--monitor N|all] [--fade SECONDS]</c>: changes the running desktop's wallpaper in place,
/// cross-fading from the old picture to the new. The wallpaper is a folder or an installed id, found here and sent as
/// its full path; a wallpaper that does not open is refused by the desktop with its reason, and the old one runs on.
/// </summary>
public static class SetCommand
{
    /// <summary>The command for the command line.</summary>
    public static Command Build()
    {
        var wallpaper = new Argument<string>("wallpaper") { Description = "The wallpaper folder (holding wallpaper.json), or an installed wallpaper's id." };
        var monitor = new Option<string>("--monitor") { Description = "The monitor to change, from 0, or all.", DefaultValueFactory = _ => "all" };
        var fade = new Option<double>("--fade")
        {
            Description = $"The cross-fade from the old picture to the new, in seconds, 0 to {ControlRequest.MaxFadeSeconds} (default {ControlRequest.DefaultFadeSeconds}).",
            DefaultValueFactory = _ => ControlRequest.DefaultFadeSeconds,
        };
        var command = new Command("set", "Changes the running desktop's wallpaper, cross-fading, without stopping it.") { wallpaper, monitor, fade };
        command.SetAction(parse => Run(parse.GetValue(wallpaper)!, parse.GetValue(monitor)!, parse.GetValue(fade), Console.Out));
        return command;
    }

    /// <summary>Checks the request, sends it and reports; gives the exit code.</summary>
    public static int Run(string wallpaper, string monitor, double fade, TextWriter output)
    {
        int? index = null;
        if (!monitor.Equals("all", StringComparison.OrdinalIgnoreCase))
        {
            if (!int.TryParse(monitor, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n > ControlRequest.MaxMonitor)
                return ExitCodes.Refuse($"--monitor '{monitor}' is neither a monitor number (0, 1, ...) nor all.");
            index = n;
        }
        if (!(fade >= 0 && fade <= ControlRequest.MaxFadeSeconds))
            return ExitCodes.Refuse(string.Create(CultureInfo.InvariantCulture, $"--fade must be from 0 to {ControlRequest.MaxFadeSeconds} seconds, not {fade}."));
        if (!WallpaperLocator.TryResolve(wallpaper, WallpaperLibrary.ForUser(), out string folder, out string missing)) return ExitCodes.Refuse(missing);
        return ControlCommands.Ask(new ControlRequest(ControlCommand.Set, folder, index, fade), ControlCommands.OpenTimeout, output, out _);
    }
}
