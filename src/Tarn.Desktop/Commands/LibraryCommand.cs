using System.CommandLine;

namespace Tarn.Desktop;

/// <summary>
/// <c>library</c>: the installed wallpapers in a window (<see cref="LibraryWindow"/>): their moving previews, the
/// chosen one large with its settings, set on the running desktop, its settings window, removed; a package dropped
/// on it is installed.
/// </summary>
public static class LibraryCommand
{
    /// <summary>The command for the command line.</summary>
    public static Command Build()
    {
        // For the tests: where the window's tiles and buttons lie, and its picture on request.
        var testFolder = new Option<string?>("--test-folder") { Description = "A folder for the window's layout and requested pictures (for tests).", Hidden = true };
        var command = new Command("library", "Opens a window of your installed wallpapers: their previews, each set on the running desktop with a click, its settings, removed; drop a package on it to install it.") { testFolder };
        command.SetAction(parse => ExitCodes.Run(() => LibraryWindow.Run(WallpaperLibrary.ForUser(), parse.GetValue(testFolder) is { } f ? Path.GetFullPath(f) : null)));
        return command;
    }
}
