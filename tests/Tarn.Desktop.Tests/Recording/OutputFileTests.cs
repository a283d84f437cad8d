/*
 * Runs the export, render, schema and autostart code against output paths already taken by a pipe,
 * a link to /dev/null or a folder, and checks that each is refused and the obstacle survives.
 * Plant puts the obstacle into the test's temporary folder, the theory hands its path to one
 * command, and AssertStands looks at it again afterwards. Console.Error is swapped for a
 * StringWriter while the command runs, so the refusal's text can be checked too. The last test
 * covers the permitted case, a regular file written directly and through a link.
 */
using System.Diagnostics;

namespace Tarn.Desktop.Tests;

/// <summary>
/// Files a user names are written only over a regular file or where nothing is: a pipe, a device (through a link) or
/// a folder in the way is refused with exit code 1 before anything is drawn, and stays as it was.
/// </summary>
// The refusals are read from the error stream, which tests of that collection take in turn.
[Collection("Console")]
public sealed class OutputFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each row of a theory, so each gets its own folder and names
    /// such as tour.gif can come back without clashing.
    /// </summary>
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    private string PathOf(string name) => Path.Combine(temp.Path, name);

    // Something no output may replace, at a name: a pipe, a link to a device, or a folder.
    private string Plant(string kind, string name)
    {
        string path = PathOf(name);
        // The name may hold subfolders, such as config/autostart, so the parent is made first;
        // where it already exists the call does nothing.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case "a pipe":
                // mkfifo runs as a process of its own; waiting for its exit makes sure the command
                // under test does not start before the pipe stands.
                using (var mkfifo = Process.Start("mkfifo", path)) mkfifo.WaitForExit();
                break;
            case "a link to a device":
                File.CreateSymbolicLink(path, "/dev/null");
                break;
            default:
                Directory.CreateDirectory(path);
                break;
        }
        return path;
    }

    private static void AssertStands(string kind, string path)
    {
        // LinkTarget reads the link itself without following it. A regular file written in the
        // link's place would give null there and fail, and one written in the pipe's place would
        // fail the regular file check.
        var info = new FileInfo(path);
        Assert.True(kind switch
        {
            "a pipe" => Path.Exists(path) && !FileKind.IsRegularFile(path) && info.LinkTarget is null,
            "a link to a device" => info.LinkTarget == "/dev/null",
            _ => Directory.Exists(path),
        }, $"{kind} at {path} was replaced");
    }

    /// <summary>
    /// Both texts are matched exactly by the switches in Plant and in the test. "a folder" and "the
    /// autostart entry" have no case of their own and land in the default branches, as would a
    /// misspelt row.
    /// </summary>
    public static TheoryData<string, string> InTheWay => new()
    {
        { "a pipe", "export --gif" }, { "a link to a device", "export --gif" }, { "a folder", "export --gif" },
        { "a pipe", "export --video" }, { "a link to a device", "render --out" }, { "a pipe", "a frame in render --out" },
        { "a pipe", "schema" }, { "a link to a device", "the autostart entry" },
    };

    [Theory]
    [MemberData(nameof(InTheWay))]
    public void An_output_is_never_written_over_what_is_not_a_regular_file(string kind, string output)
    {
        string wallpaper = TestFolders.DemoLake;
        var error = new StringWriter();
        var stderr = Console.Error;
        // Console.Error belongs to the whole process, so the finally below puts it back even when
        // an assert inside the switch throws.
        Console.SetError(error);
        string planted;
        int code;
        try
        {
            switch (output)
            {
                case "export --gif":
                    planted = Plant(kind, "tour.gif");
                    code = ExportCommand.Run(wallpaper, planted, null, 1, 10, "90x160", null, []);
                    break;
                case "export --video":
                    planted = Plant(kind, "tour.mp4");
                    code = ExportCommand.Run(wallpaper, null, planted, 1, 10, "90x160", null, []);
                    break;
                case "render --out":
                    // The obstacle stands where the folder of frames should be, which is why this
                    // output has a message of its own in the checks below.
                    planted = Plant(kind, "frames");
                    code = RenderCommand.Run(new RenderRequest(wallpaper, 2, planted, [], null, null, null, null, "90x160", null));
                    break;
                case "a frame in render --out":
                    // The folder is usable here and only the name of one frame in it is taken, so
                    // a look at the folder alone would not be enough to refuse.
                    planted = Plant(kind, Path.Combine("frames", FrameRecorder.FileName(2)));
                    code = RenderCommand.Run(new RenderRequest(wallpaper, 3, PathOf("frames"), [], null, null, null, null, "90x160", null));
                    // Refused before any frame was drawn.
                    Assert.Single(Directory.GetFileSystemEntries(PathOf("frames")));
                    break;
                case "schema":
                    planted = Plant(kind, Path.Combine("schemas", SchemaFiles.Scene));
                    code = SchemaCommand.Run(PathOf("schemas"), TextWriter.Null);
                    break;
                default:
                    planted = Plant(kind, Path.Combine("config", "autostart", "tarn-lake.desktop"));
                    // Install throws where the commands return a code, so its message and a code
                    // of 1 are filled in by hand to let the shared checks below apply.
                    var refused = Assert.Throws<IOException>(() => AutostartEntry.Install(PathOf("config"), "/somewhere/lake", "Lake", ["tarn", "desktop", "/somewhere/lake"]));
                    error.Write(refused.Message);
                    code = 1;
                    break;
            }
        }
        finally
        {
            Console.SetError(stderr);
        }

        Assert.True(code == 1, $"{output} onto {kind} gave {code}: {error}");
        // The output is looked at before the kind: a link to a device gives "is not a folder"
        // under render --out, but "not a regular file" under the autostart entry.
        Assert.Contains(output == "render --out" ? "is not a folder" : kind == "a folder" ? "it is a folder" : "not a regular file", error.ToString());
        AssertStands(kind, planted);
        // Nothing half written was left beside it either.
        Assert.DoesNotContain(Directory.GetFileSystemEntries(Path.GetDirectoryName(planted)!), e => Path.GetFileName(e).Contains(".part-", StringComparison.Ordinal));
    }

    [Fact]
    public void A_regular_file_is_replaced_whole_and_a_link_to_one_writes_the_file_it_leads_to()
    {
        string file = PathOf("shot.png"), link = PathOf("link.png");
        File.WriteAllText(file, "old");
        File.CreateSymbolicLink(link, file);

        OutputFile.WriteWhole(file, s => s.Write("new"u8));
        // The text has to land in shot.png while link.png stays a link. Reading the file alone
        // would not show a link that had been replaced, hence the check of its target.
        OutputFile.WriteWhole(link, s => s.Write("newer"u8));

        Assert.Equal("newer", File.ReadAllText(file));
        Assert.Equal(file, new FileInfo(link).LinkTarget);
        // Just shot.png and link.png may remain, so a helper file left by either write would raise
        // the count.
        Assert.Equal(2, Directory.GetFileSystemEntries(temp.Path).Length);
    }
}
