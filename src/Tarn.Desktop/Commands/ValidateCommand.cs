using System.CommandLine;

namespace Tarn.Desktop;

/// <summary>
/// <c>validate WALLPAPER</c>: prints every problem of a wallpaper's files as "file(line,col): message" and exits
/// with 1, or prints "ok" and exits with 0.
/// </summary>
public static class ValidateCommand
{
    /// <summary>The command for the previewer's command line.</summary>
    public static Command Build()
    {
        var wallpaper = new Argument<string>("wallpaper") { Description = "The wallpaper folder (holding wallpaper.json), or an installed wallpaper's id." };
        var command = new Command("validate", "Checks a wallpaper's scene files, settings manifest and resources and prints every problem.") { wallpaper };
        command.SetAction(parse =>
        {
            string named = parse.GetValue(wallpaper)!;
            // A text that names no folder and no installed wallpaper is checked as a folder, which reports it missing.
            return Run(WallpaperLocator.TryResolve(named, WallpaperLibrary.ForUser(), out string folder, out _) ? folder : named, Console.Out);
        });
        return command;
    }

    /// <summary>
    /// Validates a folder and writes the report; gives the exit code. Why the GL checks of models and shaders did not
    /// run, when they could not (no display), goes to <paramref name="notes"/> (the error stream by default).
    /// </summary>
    public static int Run(string folder, TextWriter output, TextWriter? notes = null)
    {
        var problems = WallpaperValidator.Validate(folder, out string note, out var advice);
        if (note.Length > 0) (notes ?? Console.Error).WriteLine("tarn: note: " + note);
        foreach (var p in problems) output.WriteLine(p.ToString());
        // Worth knowing, but no fault: they do not make validate fail.
        foreach (var n in advice) output.WriteLine((n with { Message = "note: " + n.Message }).ToString());
        if (problems.Count > 0)
        {
            output.WriteLine($"{problems.Count} problem(s).");
            return 1;
        }
        output.WriteLine("ok");
        return 0;
    }
}
