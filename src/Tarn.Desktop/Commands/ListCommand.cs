using System.CommandLine;

namespace Tarn.Desktop;

/// <summary>
/// <c>list</c>: the wallpapers installed in the user's library, one a line: id, name, size, whether its files validate
/// (checked as <c>tarn validate</c> checks them, without the models and shaders loaded on a GL context, which
/// <c>tarn validate ID</c> adds) and where it is.
/// </summary>
public static class ListCommand
{
    private static readonly string[] Headings = ["ID", "NAME", "SIZE", "VALIDATES", "WHERE"];

    /// <summary>The command for the command line.</summary>
    public static Command Build()
    {
        var command = new Command("list", "Lists the wallpapers installed in your library: id, name, size, whether it validates, and where.");
        command.SetAction(_ => Run(WallpaperLibrary.ForUser(), Console.Out));
        return command;
    }

    /// <summary>One installed wallpaper as the list shows it.</summary>
    /// <param name="Id">Its id.</param>
    /// <param name="Name">Its name from wallpaper.json (the id when that cannot be read).</param>
    /// <param name="Bytes">What its files hold.</param>
    /// <param name="Problems">How many problems its files have; 0 when it validates.</param>
    /// <param name="Folder">Where it is.</param>
    public sealed record Row(string Id, string Name, long Bytes, int Problems, string Folder);

    /// <summary>Every installed wallpaper, by id.</summary>
    public static IReadOnlyList<Row> Rows(WallpaperLibrary library)
    {
        ArgumentNullException.ThrowIfNull(library);
        var rows = new List<Row>();
        foreach (string id in library.Ids())
        {
            string folder = library.FolderOf(id);
            var problems = WallpaperValidator.ValidateFiles(folder);
            string name = Wallpaper.TryLoad(folder, []) is { } wallpaper ? wallpaper.Name : id;
            rows.Add(new Row(id, name, Bytes(folder), problems.Count, folder));
        }
        return rows;
    }

    /// <summary>Writes the list; gives the exit code.</summary>
    public static int Run(WallpaperLibrary? library, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (library is null) return ExitCodes.Refuse(WallpaperLibrary.NoDataHome);
        return ExitCodes.Run(() =>
        {
            var rows = Rows(library);
            if (rows.Count == 0)
            {
                output.WriteLine($"No wallpaper is installed (in {library.Root}). Install one with: tarn install PACKAGE.tarn");
                return ExitCodes.Success;
            }
            var table = new List<string[]> { Headings };
            foreach (var row in rows)
                table.Add([row.Id, LibraryText.Printable(row.Name), LibraryText.Size(row.Bytes), row.Problems == 0 ? "yes" : $"no, {row.Problems} problem(s): tarn validate {row.Id}", row.Folder]);
            var widths = new int[5];
            foreach (var cells in table)
                for (int i = 0; i < cells.Length; i++) widths[i] = Math.Max(widths[i], cells[i].Length);
            foreach (var cells in table)
                output.WriteLine(string.Join("  ", cells.Select((c, i) => i == cells.Length - 1 ? c : c.PadRight(widths[i]))).TrimEnd());
            return ExitCodes.Success;
        });
    }

    // What the files beneath a folder hold; links are counted as links, not followed.
    private static long Bytes(string folder)
    {
        long total = 0;
        foreach (var file in new DirectoryInfo(folder).EnumerateFiles("*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint }))
            total += file.Length;
        return total;
    }
}
