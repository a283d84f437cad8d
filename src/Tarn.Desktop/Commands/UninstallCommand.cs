using System.CommandLine;

namespace Tarn.Desktop;

/// <summary><c>uninstall ID</c>: removes an installed wallpaper from the user's library, in one step.</summary>
public static class UninstallCommand
{
    /// <summary>The command for the command line.</summary>
    public static Command Build()
    {
        var id = new Argument<string>("id") { Description = "The id of the installed wallpaper (tarn list shows them)." };
        var command = new Command("uninstall", "Removes an installed wallpaper from your library.") { id };
        command.SetAction(parse => Run(parse.GetValue(id)!, WallpaperLibrary.ForUser(), Console.Out));
        return command;
    }

    /// <summary>Removes and reports; gives the exit code.</summary>
    public static int Run(string id, WallpaperLibrary? library, TextWriter report)
    {
        ArgumentNullException.ThrowIfNull(report);
        if (library is null) return ExitCodes.Refuse(WallpaperLibrary.NoDataHome);
        if (!WallpaperId.IsValid(id)) return ExitCodes.Refuse($"'{id}' is not an id ({WallpaperId.Rules}); tarn list shows the ids installed.");
        return ExitCodes.Run(() =>
        {
            if (!library.Uninstall(id)) return ExitCodes.Refuse($"No wallpaper '{id}' is installed; tarn list shows the ids installed.");
            report.WriteLine($"Uninstalled {id}.");
            return ExitCodes.Success;
        });
    }
}
