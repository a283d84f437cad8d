using System.CommandLine;
using System.Globalization;

namespace Tarn.Desktop;

/// <summary>
/// <c>pack WALLPAPER [-o NAME.tarn] [--no-preview]</c>: writes a wallpaper that validates into one package file, a zip
/// of its files with wallpaper.json first and a moving preview (preview.gif) made as <c>export</c> makes one, for the
/// library to show. The wallpaper's own preview.gif is packed as it is instead; without a display the package has no
/// preview, and says so.
/// </summary>
public static class PackCommand
{
    /// <summary>The width of the preview a pack makes; the height keeps the wallpaper's proportions.</summary>
    public const int PreviewWidth = 200;

    /// <summary>The preview's length in seconds and frames a second: the export's tour, shorter and slower.</summary>
    public const double PreviewSeconds = 4, PreviewFramesPerSecond = 8;

    /// <summary>The command for the command line.</summary>
    public static Command Build()
    {
        var wallpaper = new Argument<string>("wallpaper") { Description = "The wallpaper folder (holding wallpaper.json), or an installed wallpaper's id." };
        var output = new Option<string?>("--output", "-o") { Description = "The package file to write (default: the wallpaper's id with .tarn, in the working folder)." };
        var noPreview = new Option<bool>("--no-preview") { Description = "Leave the moving preview out (it needs a display to be made)." };
        var command = new Command("pack", "Writes a wallpaper into one package file (NAME.tarn) to give to others; tarn install installs it.") { wallpaper, output, noPreview };
        command.SetAction(parse => Run(parse.GetValue(wallpaper)!, parse.GetValue(output), parse.GetValue(noPreview), Console.Out));
        return command;
    }

    /// <summary>Validates, packs and reports; gives the exit code.</summary>
    public static int Run(string wallpaper, string? output, bool noPreview, TextWriter report)
    {
        ArgumentNullException.ThrowIfNull(report);
        if (!WallpaperLocator.TryResolve(wallpaper, WallpaperLibrary.ForUser(), out string folder, out string missing)) return ExitCodes.Refuse(missing);
        if (output is null)
        {
            if (!WallpaperId.TryDerive(folder, out string id)) return ExitCodes.Refuse($"No package name can be made from the folder's name '{Path.GetFileName(folder)}'; name the package with -o NAME.tarn.");
            output = id + PackageRules.Extension;
        }
        if (OutputFile.Problem(output) is { } problem) return ExitCodes.Refuse($"'{output}' is not a file to write: {problem}.");
        return ExitCodes.Run(() =>
        {
            var problems = WallpaperValidator.Validate(folder, out string note);
            if (note.Length > 0) Console.Error.WriteLine("tarn: note: " + note);
            if (problems.Count > 0)
            {
                foreach (var p in problems) Console.Error.WriteLine(p.ToString());
                return ExitCodes.Refuse($"'{wallpaper}' does not validate ({problems.Count} problem(s) above), so it was not packed.");
            }
            List<WallpaperFiles.File> files;
            try
            {
                files = WallpaperFiles.Collect(folder);
            }
            catch (PackageRefusedException ex)
            {
                return ExitCodes.Refuse($"'{wallpaper}' cannot be packed: {ex.Message}.");
            }
            byte[]? preview = null;
            string previewSaid;
            if (files.Exists(f => f.Name == PackageRules.PreviewFileName)) previewSaid = $"its own {PackageRules.PreviewFileName}";
            else if (noPreview) previewSaid = "no preview (--no-preview)";
            else (preview, previewSaid) = MakePreview(folder);
            var written = PackageWriter.Write(folder, files, preview, output);
            report.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Wrote {Path.GetFullPath(output)}: {written.Files} file(s), {LibraryText.Size(written.UnpackedBytes)} ({LibraryText.Size(written.PackageBytes)} packed), with {previewSaid}."));
            report.WriteLine($"Install it with: tarn install {output}");
            return ExitCodes.Success;
        });
    }

    // The export's tour as a small GIF, made in a private temporary folder; no preview, and why, when it cannot be made.
    private static (byte[]? Bytes, string Said) MakePreview(string folder)
    {
        if (!X11DesktopHost.CheckDisplay(out string why)) return (null, $"no preview: it needs a display ({why})");
        var temporary = Directory.CreateTempSubdirectory("tarn-pack-");
        try
        {
            string gif = Path.Combine(temporary.FullName, PackageRules.PreviewFileName);
            var (width, height) = ExportCommand.DefaultSize(folder, PreviewWidth);
            var errors = new StringWriter();
            var previous = Console.Error;
            Console.SetError(errors);
            int code;
            try
            {
                code = ExportCommand.Run(folder, gif, null, PreviewSeconds, PreviewFramesPerSecond, $"{width}x{height}", null, [], TextWriter.Null);
            }
            finally
            {
                Console.SetError(previous);
            }
            if (code != ExitCodes.Success || !File.Exists(gif)) return (null, $"no preview: it could not be made ({errors.ToString().Trim()})");
            return (File.ReadAllBytes(gif), string.Create(CultureInfo.InvariantCulture, $"a preview ({PackageRules.PreviewFileName}, {width} x {height})"));
        }
        finally
        {
            temporary.Delete(recursive: true);
        }
    }
}
