using System.CommandLine;

namespace Tarn.Desktop;

/// <summary>
/// <c>new NAME [--template 3d|2d]</c>: makes a small working wallpaper in a new folder (NAME may be a path), which
/// validates and renders at once, and prints the commands to go on with. An existing folder is filled only when it is
/// empty; the folder's own name is the wallpaper's, so it must make a folder name on every system.
/// </summary>
public static class NewCommand
{
    // Names Windows keeps for devices, in any case and with any extension.
    private static readonly string[] ReservedNames =
        ["CON", "PRN", "AUX", "NUL", "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
         "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9"];

    /// <summary>The command for the command line.</summary>
    public static Command Build()
    {
        var name = new Argument<string>("name") { Description = "The new wallpaper's folder: a name, or a path whose last part is the name." };
        var template = new Option<string>("--template") { Description = "3d (a perspective scene of meshes) or 2d (sprite layers through an orthographic camera).", DefaultValueFactory = _ => "3d" };
        template.AcceptOnlyFromAmong("3d", "2d", "3D", "2D");
        var command = new Command("new", "Makes a small working wallpaper to start from: scenes, a settings manifest, pictures and the schemas.") { name, template };
        command.SetAction(parse => Run(parse.GetValue(name)!, parse.GetValue(template)!, Console.Out));
        return command;
    }

    /// <summary>Makes the wallpaper and prints the next commands; gives the exit code.</summary>
    public static int Run(string name, string template, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (!WallpaperTemplate.TryParse(template, out var kind)) return ExitCodes.Refuse($"--template '{template}' is neither 3d nor 2d.");
        if (string.IsNullOrWhiteSpace(name)) return ExitCodes.Refuse("new needs a NAME for the wallpaper's folder.");
        string full = Path.GetFullPath(name).TrimEnd(Path.DirectorySeparatorChar);
        string folderName = Path.GetFileName(full);
        if (FolderNameProblem(folderName) is { } problem) return ExitCodes.Refuse($"'{name}' cannot name a wallpaper: {problem}.");
        if (File.Exists(full)) return ExitCodes.Refuse($"'{name}' is a file; tarn new makes a folder. Pick another NAME.");
        if (Directory.Exists(full) && Directory.EnumerateFileSystemEntries(full).Any())
            return ExitCodes.Refuse($"The folder '{name}' is not empty; tarn new makes a new folder (or fills an empty one). Pick another NAME.");
        return ExitCodes.Run(() =>
        {
            WallpaperTemplate.Write(full, DisplayName(folderName), kind);
            string at = Quoted(name);
            output.WriteLine($"Made the wallpaper '{folderName}' in {full} ({(kind == WallpaperTemplate.Kind.ThreeD ? "3d" : "2d")} template).");
            output.WriteLine("Next:");
            var next = new (string Command, string What)[]
            {
                ($"tarn preview {at}", "open it in the window"),
                ($"tarn validate {at}", "check its files after a change"),
                // Beside the wallpaper, not in it: its folder is what the window watches and what a pack takes.
                ($"tarn render {at} --frames 1 --out {Quoted(name.TrimEnd(Path.DirectorySeparatorChar) + "-frames")}", "write a frame to a PNG file"),
                ($"tarn export {at} --gif {Quoted(name.TrimEnd(Path.DirectorySeparatorChar) + ".gif")}", "record a moving preview"),
                ($"tarn docs", "what every component does; tarn docs TYPE for one"),
            };
            int width = next.Max(n => n.Command.Length);
            foreach (var (command, what) in next) output.WriteLine($"  {command.PadRight(width)}   # {what}");
            output.WriteLine("Edit main.scene.json and settings.json; an editor checks and completes them as you type against the schemas beside them.");
            return ExitCodes.Success;
        });
    }

    /// <summary>Why a text cannot be a wallpaper's folder name on Linux, Windows and macOS alike; null when it can.</summary>
    public static string? FolderNameProblem(string name)
    {
        if (string.IsNullOrEmpty(name) || name is "." or "..") return "it names no folder";
        if (name.Length > 100) return "the name is longer than 100 characters";
        if (name.Trim() != name || name.EndsWith('.')) return "a folder name may not begin or end with a space, or end with a dot";
        foreach (char c in name)
            if (char.IsControl(c) || "<>:\"/\\|?*".Contains(c, StringComparison.Ordinal))
                return $"the character '{(char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString())}' is not allowed in a folder name";
        string stem = name.Split('.')[0];
        if (ReservedNames.Any(r => r.Equals(stem, StringComparison.OrdinalIgnoreCase))) return $"'{stem}' is a device name on Windows";
        return null;
    }

    // "autumn-lake" becomes "Autumn lake": the title the previewer shows.
    private static string DisplayName(string folderName)
    {
        string spaced = folderName.Replace('-', ' ').Replace('_', ' ').Trim();
        if (spaced.Length == 0) return folderName;
        return char.ToUpperInvariant(spaced[0]) + spaced[1..];
    }

    private static string Quoted(string path) => path.Contains(' ', StringComparison.Ordinal) ? $"\"{path}\"" : path;
}
