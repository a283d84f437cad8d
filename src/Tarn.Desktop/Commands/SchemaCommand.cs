using System.CommandLine;

namespace Tarn.Desktop;

/// <summary>
/// <c>schema DIR</c>: writes the JSON Schemas of scene files, wallpaper.json and playlists into a folder, for editors to check
/// and complete a wallpaper's files as they are typed, and says how a file points at them.
/// </summary>
public static class SchemaCommand
{
    /// <summary>The command for the command line.</summary>
    public static Command Build()
    {
        var folder = new Argument<string>("dir") { Description = "The folder to write the schemas into (made if missing), usually the wallpaper folder." };
        var command = new Command("schema", $"Writes the JSON Schemas of scene files ({SchemaFiles.Scene}), wallpaper.json ({SchemaFiles.Wallpaper}), the settings manifest ({SchemaFiles.Settings}) and playlists ({SchemaFiles.Playlist}) into a folder.")
        {
            folder,
        };
        command.SetAction(parse => Run(parse.GetValue(folder)!, Console.Out));
        return command;
    }

    /// <summary>Writes the schemas and reports them; gives the exit code.</summary>
    public static int Run(string folder, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (string.IsNullOrWhiteSpace(folder)) return ExitCodes.Refuse("schema needs a folder to write the schemas into.");
        if (File.Exists(folder)) return ExitCodes.Refuse($"'{folder}' is a file, not a folder.");
        return ExitCodes.Run(() =>
        {
            foreach (string path in SchemaFiles.WriteInto(folder)) output.WriteLine($"Wrote {path}");
            output.WriteLine($"Point a file at its schema with a path relative to the file, for example \"$schema\": \"{SchemaFiles.Scene}\" in a scene file");
            output.WriteLine($"\"$schema\": \"{SchemaFiles.Wallpaper}\" in wallpaper.json, \"$schema\": \"{SchemaFiles.Settings}\" in the settings manifest and");
            output.WriteLine($"\"$schema\": \"{SchemaFiles.Playlist}\" in a playlist, when they sit in the same folder.");
            return ExitCodes.Success;
        });
    }
}
