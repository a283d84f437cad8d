using System.CommandLine;

namespace Tarn.Desktop;

/// <summary>
/// <c>preview [WALLPAPER] [--size WxH] [--screen-off] [--quality auto|low|medium|high]</c>: opens a wallpaper folder in the previewer's window (the default demo when
/// none is named and the program runs from a clone). It is also what the bare command does: <c>tarn WALLPAPER</c>.
/// </summary>
public static class PreviewCommand
{
    /// <summary>The command for the command line.</summary>
    public static Command Build()
    {
        var command = new Command("preview", "Opens a wallpaper in a phone-shaped window with the settings, device and log panels (what tarn WALLPAPER does).");
        var symbols = AddTo(command, hidden: false);
        command.SetAction(parse => Run(parse, symbols));
        return command;
    }

    /// <summary>
    /// Adds the preview's argument and options to a command: to <c>preview</c>, and to the root so that a wallpaper
    /// named with no command opens in the window. Hidden, they stay out of the root's help and out of the usage line
    /// of every other command, which would show the root's argument before its own.
    /// </summary>
    internal static Symbols AddTo(Command command, bool hidden)
    {
        ArgumentNullException.ThrowIfNull(command);
        var symbols = new Symbols(
            new Argument<string?>("wallpaper")
            {
                Description = "The wallpaper folder (holding wallpaper.json) or an installed wallpaper's id; the default demo when left out inside a clone of Tarn.",
                Arity = ArgumentArity.ZeroOrOne,
                Hidden = hidden,
            },
            new Option<string?>("--size") { Description = $"The wallpaper screen size as WIDTHxHEIGHT in pixels, {CommandText.SizeLimits} (default: the wallpaper's own).", Hidden = hidden },
            // For the window's smoke test: close after N window frames, writing the window to a PNG file first.
            new Option<int?>("--exit-after") { Description = "Close the window after this many frames (for tests).", Hidden = true },
            new Option<string?>("--window-shot") { Description = "With --exit-after: the PNG file the last window frame is written to.", Hidden = true },
            new Option<string?>("--test-folder") { Description = "A folder for the window's status (for tests).", Hidden = true },
            new Option<bool>("--screen-off") { Description = "Start with the phone's screen switched off (the Device panel switches it on).", Hidden = hidden },
            new Option<string?>("--quality") { Description = QualityOption.PreviewHelp, Hidden = hidden });
        command.Add(symbols.Wallpaper);
        command.Add(symbols.Size);
        command.Add(symbols.ExitAfter);
        command.Add(symbols.WindowShot);
        command.Add(symbols.TestFolder);
        command.Add(symbols.ScreenOff);
        command.Add(symbols.Quality);
        return symbols;
    }

    /// <summary>Opens the window for a parsed command line; gives the exit code.</summary>
    internal static int Run(ParseResult parse, Symbols symbols)
    {
        ArgumentNullException.ThrowIfNull(parse);
        ArgumentNullException.ThrowIfNull(symbols);
        string? size = parse.GetValue(symbols.Size);
        int? exitAfter = parse.GetValue(symbols.ExitAfter);
        (int Width, int Height)? screen = null;
        if (size is not null)
        {
            if (!CommandText.TryParseSize(size, out var parsed)) return ExitCodes.Refuse(CommandText.BadSize(size));
            screen = parsed;
        }
        var quality = QualityMode.High;
        if (parse.GetValue(symbols.Quality) is { } word && !QualityModes.TryParse(word, out quality)) return ExitCodes.Refuse(QualityModes.Bad(word));
        if (exitAfter is < 1) return ExitCodes.Refuse($"--exit-after must be at least 1, not {exitAfter}.");
        if (!CommandText.TryWallpaperOrDemo(parse.GetValue(symbols.Wallpaper), out string folder, out string missing)) return ExitCodes.Refuse(missing);
        return ExitCodes.Run(() =>
            PreviewerWindow.Run(folder, new SessionOptions { UseUserSettings = true, ScreenSize = screen, ScreenOff = parse.GetValue(symbols.ScreenOff) },
                exitAfter, parse.GetValue(symbols.WindowShot), parse.GetValue(symbols.TestFolder) is { } test ? Path.GetFullPath(test) : null, quality));
    }

    /// <summary>The preview's argument and options on one command.</summary>
    internal sealed record Symbols(Argument<string?> Wallpaper, Option<string?> Size, Option<int?> ExitAfter, Option<string?> WindowShot, Option<string?> TestFolder,
        Option<bool> ScreenOff, Option<string?> Quality);
}
