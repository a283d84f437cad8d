using System.CommandLine;

namespace Tarn.Desktop;

/// <summary>
/// <c>install PACKAGE.tarn|FOLDER [--replace] [--id ID]</c>: installs a package (or copies a wallpaper folder) into the
/// user's library under an id made from its name (<see cref="WallpaperId"/>), whole or not at all: a package is checked
/// entry by entry before anything of it is written (<see cref="PackageReader"/>), unpacked into a hidden folder of the
/// library, validated there as <c>tarn validate</c> does, and only then renamed into place.
/// </summary>
public static class InstallCommand
{
    /// <summary>The command for the command line.</summary>
    public static Command Build()
    {
        var source = new Argument<string>("package") { Description = "The package file (NAME.tarn) or a wallpaper folder to install." };
        var replace = new Option<bool>("--replace") { Description = "Replace the wallpaper installed under the same id (once the new one validates)." };
        var id = new Option<string?>("--id") { Description = $"The id to install under ({WallpaperId.Rules}; default: made from the package's or folder's name)." };
        var command = new Command("install", "Installs a wallpaper package (or folder) into your library, once it validates; tarn list shows what is installed.") { source, replace, id };
        command.SetAction(parse => Run(parse.GetValue(source)!, parse.GetValue(replace), parse.GetValue(id), WallpaperLibrary.ForUser(), Console.Out));
        return command;
    }

    /// <summary>Installs and reports; gives the exit code.</summary>
    public static int Run(string source, bool replace, string? id, WallpaperLibrary? library, TextWriter report)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(report);
        if (library is null) return ExitCodes.Refuse(WallpaperLibrary.NoDataHome);
        int code = Install(source, replace, id, library, out string message, out string? installed);
        if (code != ExitCodes.Success)
        {
            Console.Error.WriteLine("tarn: " + message);
            return code;
        }
        report.WriteLine(message);
        report.WriteLine($"Open it with: tarn preview {installed}   (or tarn desktop {installed})");
        return ExitCodes.Success;
    }

    /// <summary>
    /// Installs a package or a folder into a library (the command, and a package dropped on the library window); gives
    /// the exit code, with what was installed, or why not, in <paramref name="message"/>, and the id it went under.
    /// </summary>
    internal static int Install(string source, bool replace, string? id, WallpaperLibrary library, out string message, out string? installed)
    {
        installed = null;
        if (string.IsNullOrWhiteSpace(source)) return Refused(out message, "install needs a package file (NAME.tarn) or a wallpaper folder.");
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(source));
        bool isFolder = Directory.Exists(full);
        if (!isFolder && !Path.Exists(full)) return Refused(out message, $"'{source}' does not exist: name a package file (NAME.tarn) or a wallpaper folder.");
        if (id is not null && !WallpaperId.IsValid(id)) return Refused(out message, $"--id '{id}' is not an id: an id is {WallpaperId.Rules}.");
        if (id is null && !WallpaperId.TryDerive(full, out id))
            return Refused(out message, $"No id can be made from the name '{Path.GetFileName(full)}'; give one with --id ({WallpaperId.Rules}).");
        bool replaced = library.Has(id);
        try
        {
            if (isFolder)
            {
                var files = WallpaperFiles.Collect(full);
                library.Install(id, replace, staging => WallpaperFiles.CopyInto(full, files, staging), Validate);
            }
            else
            {
                using var package = PackageReader.Open(full);
                library.Install(id, replace, package.UnpackInto, Validate);
            }
        }
        catch (PackageRefusedException ex)
        {
            return Refused(out message, $"'{source}' is refused: {ex.Message}. Nothing was installed.");
        }
        catch (GraphicsUnavailableException ex)
        {
            message = ex.Message;
            return ExitCodes.Environment;
        }
        catch (Exception ex) when (ex is WallpaperLoadException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            return Refused(out message, ex.Message);
        }
        string folder = library.FolderOf(id);
        string name = Wallpaper.TryLoad(folder, []) is { } wallpaper ? LibraryText.Printable(wallpaper.Name) : id;
        message = $"Installed '{name}' as {id} in {folder}{(replace && replaced ? ", replacing the one that was there" : "")}.";
        installed = id;
        return ExitCodes.Success;
    }

    private static int Refused(out string message, string reason)
    {
        message = reason;
        return ExitCodes.Problem;
    }

    // The validator of tarn validate, its problems named by their place in the package rather than in the hidden folder.
    private static List<string> Validate(string staging)
    {
        var problems = WallpaperValidator.Validate(staging, out string note);
        if (note.Length > 0) Console.Error.WriteLine("tarn: note: " + note);
        string prefix = staging + Path.DirectorySeparatorChar;
        // The names in them come from the package: shown without control characters.
        return problems.Select(p => LibraryText.Printable(p.ToString().Replace(prefix, "", StringComparison.Ordinal), 2000)).ToList();
    }
}
