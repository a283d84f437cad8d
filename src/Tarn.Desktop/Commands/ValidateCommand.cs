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
        var wallpaper = new Argument<string>("wallpaper") { Description = "The wallpaper folder (holding wallpaper.json)." };
        var command = new Command("validate", "Checks a wallpaper's scene files, settings manifest and resources and prints every problem.") { wallpaper };
        command.SetAction(parse => Run(parse.GetValue(wallpaper)!, Console.Out));
        return command;
    }

    /// <summary>Validates a folder and writes the report; gives the exit code.</summary>
    public static int Run(string folder, TextWriter output)
    {
        var problems = WallpaperValidator.Validate(folder);
        foreach (var p in problems) output.WriteLine(p.ToString());
        if (problems.Count > 0)
        {
            output.WriteLine($"{problems.Count} problem(s).");
            return 1;
        }
        output.WriteLine("ok");
        return 0;
    }
}
