/*
 * Runs the new and schema commands inside the test process and inspects the folders they write:
 * the files, the schemas they name, and what stays untouched after a refusal. Whether a new
 * wallpaper draws and moves is judged from frames that DesktopProcess and DemoFrames render. The
 * New helper swaps Console.Error for the length of one call to catch the refusals, which is why
 * the class shares the "Console" collection. Each test instance works under its own root folder,
 * deleted in Dispose.
 */
using System.Text.Json;

namespace Tarn.Desktop.Tests;

/// <summary>tarn new: a wallpaper that validates and renders at once, its schemas beside it; refusals that change nothing.</summary>
// Its refusals are read from the error stream, which tests of that collection take in turn.
[Collection("Console")]
public sealed class NewCommandTests : IDisposable
{
    /// <summary>
    /// Only the path is made here. Several tests count on it not existing yet, so that the command
    /// has to create the parents too.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "tarn-tests", "new-" + Guid.NewGuid().ToString("N"));

    [Theory]
    [InlineData("3d")]
    [InlineData("2d")]
    public void A_new_wallpaper_validates_and_every_schema_it_names_is_beside_it(string template)
    {
        // The parent "nested" is missing on purpose. The last part, such as my-3d, is also what
        // the wallpaper's name is made from.
        string folder = Path.Combine(root, "nested", "my-" + template);
        var (code, text) = New(folder, template);

        Assert.True(code == ExitCodes.Success, text);
        Assert.Contains($"tarn preview {folder}", text);
        Assert.Contains($"tarn export {folder} --gif {folder}.gif", text);
        // Frames go beside the wallpaper, never into the folder the window watches.
        Assert.Contains($"--out {folder}-frames", text);
        Assert.Empty(WallpaperValidator.Validate(folder, out _));
        // The name comes from the folder: my-3d gives "My 3d", with the hyphen turned into a space
        // and the first letter made a capital.
        Assert.Equal($"My {template}", Wallpaper.Load(folder).Name);

        // Every JSON file but the schemas names its schema by a path relative to itself, and the file there is the tool's.
        var named = new List<string>();
        // The schema files are left out because they are what the others point to.
        foreach (string file in Directory.GetFiles(folder, "*.json").Where(f => !f.EndsWith(".schema.json", StringComparison.Ordinal)))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            // A file without a schema is passed over here, but it is then missing from the list
            // checked at the end.
            if (!doc.RootElement.TryGetProperty("$schema", out var schema)) continue;
            string target = Path.Combine(Path.GetDirectoryName(file)!, schema.GetString()!);
            Assert.True(File.Exists(target), $"{Path.GetFileName(file)} names the schema '{schema.GetString()}', which is not there");
            // Compares the whole text, so a schema copied from an older state of the tool fails as
            // well as a damaged one.
            Assert.Equal(SchemaFiles.Text(Path.GetFileName(target)), File.ReadAllText(target));
            named.Add(Path.GetFileName(file));
        }
        // Pins the exact set of files that name a schema; a template that gains or loses a JSON
        // file has to change this list.
        Assert.Equal(["loader.scene.json", "main.scene.json", "settings.json", "wallpaper.json"], named.Order());
    }

    [WindowTheory]
    [InlineData("3d")]
    [InlineData("2d")]
    public void A_new_wallpaper_renders_at_once_and_its_picture_moves_with_the_pages(string template)
    {
        string folder = Path.Combine(root, template);
        Assert.Equal(ExitCodes.Success, New(folder, template).Code);

        var first = Render(folder, 0);
        var last = Render(folder, 4);
        int changed = 0, colours = 0;
        var seen = new HashSet<(byte, byte, byte)>();
        // Samples every fourth pixel both ways: 180 x 320 gives 45 x 80 = 3600 samples, against
        // which the limits of 20 colours and 100 changes are set.
        for (int y = 0; y < first.Height; y += 4)
            for (int x = 0; x < first.Width; x += 4)
            {
                var (a, b) = (first[x, y], last[x, y]);
                // The three channel differences are summed, at most 765, and a sum of 30 or less
                // counts as no change.
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 30) changed++;
                // Add returns false for a colour already seen, so this counts the distinct colours
                // of the first page only.
                if (seen.Add((a.R, a.G, a.B))) colours++;
            }
        Assert.True(colours > 20, $"the first page shows only {colours} colours: the pictures or the meshes did not draw");
        Assert.True(changed > 100, $"only {changed} sampled pixels differ between the first and the last page");
    }

    [WindowTheory]
    [InlineData("3d")]
    [InlineData("2d")]
    public void A_new_wallpaper_moves_at_its_defaults_and_fills_a_landscape_screen_edge_to_edge(string template)
    {
        string folder = Path.Combine(root, "wide-" + template);
        Assert.Equal(ExitCodes.Success, New(folder, template).Code);

        var frames = DemoFrames.Render(folder, "320x180", 60, [1, 60], "--orientation", "landscape");
        // Both frames are rendered without settings or a page given, so a difference can come only
        // from the scene's own movement.
        double changed = DemoFrames.ChangedShare(frames[0], frames[1], step: 4);
        Assert.True(changed > 0.01, $"frames 1 and 60 of the new {template} wallpaper differ in only {changed:P2} of the pixels: it stands still");
        foreach (var frame in frames)
        {
            // A picture that ends inside the screen shows as a jump between two neighbouring
            // columns that runs through many rows; half of the rows is the limit.
            var seam = DemoFrames.WorstColumnSeam(frame);
            Assert.True(seam.Share < 0.5, $"the new {template} wallpaper jumps between columns {seam.Column - 1} and {seam.Column} in {seam.Share:P0} of the rows: a picture ends inside the screen");
            // Bare camera colour down a side is one colour from top to bottom; the picture there has its sky's gradient.
            foreach (int x in new[] { 0, frame.Width - 1 })
            {
                // Looks at the outermost column on each side, where a picture too narrow for the
                // wide screen would leave a strip.
                double range = DemoFrames.ColumnLumaRange(frame, x);
                Assert.True(range > 20, $"column {x} of the new {template} wallpaper is flat from top to bottom (luma range {range:F1}): a strip beside the picture");
            }
        }
    }

    /// <summary>What is refused, and what the refusal says; {0} is the test's own folder.</summary>
    [Theory]
    [InlineData("{0}/taken", "is not empty")]
    [InlineData("{0}/file.txt", "is a file")]
    [InlineData("{0}/a:b", "the character ':' is not allowed")]
    [InlineData("{0}/con", "'con' is a device name on Windows")]
    [InlineData("{0}/dots.", "end with a dot")]
    [InlineData("{0}/space ", "begin or end with a space")]
    public void A_name_that_cannot_be_a_new_wallpaper_is_refused_and_nothing_is_written(string name, string message)
    {
        // The same files are laid out for every row, whichever of them the row is about. Creating
        // "taken" also creates the root above it.
        Directory.CreateDirectory(Path.Combine(root, "taken"));
        File.WriteAllText(Path.Combine(root, "taken", "mine.txt"), "keep");
        File.WriteAllText(Path.Combine(root, "file.txt"), "keep");
        // Listed before the command runs and compared afterwards, so any added or removed entry
        // below the root shows up, even an empty folder.
        var before = Directory.GetFileSystemEntries(root, "*", SearchOption.AllDirectories).Order().ToList();

        var (code, text) = New(string.Format(System.Globalization.CultureInfo.InvariantCulture, name, root), "3d");

        Assert.True(code == ExitCodes.Problem, text);
        Assert.Contains(message, text);
        Assert.Equal(before, Directory.GetFileSystemEntries(root, "*", SearchOption.AllDirectories).Order());
        // The listing compares names only, so the content of the file in the way is checked
        // separately.
        Assert.Equal("keep", File.ReadAllText(Path.Combine(root, "taken", "mine.txt")));
    }

    [Fact]
    public void An_empty_folder_is_filled()
    {
        string folder = Path.Combine(root, "empty");
        Directory.CreateDirectory(folder);
        Assert.Equal(ExitCodes.Success, New(folder, "2d").Code);
        Assert.Empty(WallpaperValidator.Validate(folder, out _));
        // Nothing of the staging folder is left beside it.
        Assert.Equal([folder], Directory.GetDirectories(root));
    }

    [Fact]
    public void The_schema_command_writes_the_tool_s_schemas_and_they_know_every_key_the_readers_take()
    {
        string folder = Path.Combine(root, "schemas", "here");
        var output = new StringWriter();
        // Neither level of the path exists yet, so the command has to create both.
        Assert.Equal(ExitCodes.Success, SchemaCommand.Run(folder, output));
        foreach (string name in SchemaFiles.Names) Assert.Contains($"Wrote {Path.Combine(folder, name)}", output.ToString());
        // The scene and settings schemas are the ones the registry and the manifest reader give; the wallpaper schema is
        // written by hand, so it is held against the keys the wallpaper reader takes.
        Assert.Equal(SceneSchema.Generate(), File.ReadAllText(Path.Combine(folder, SchemaFiles.Scene)));
        Assert.Equal(SettingsSchema.Generate(), File.ReadAllText(Path.Combine(folder, SchemaFiles.Settings)));
        using var schema = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, SchemaFiles.Wallpaper)));
        var properties = schema.RootElement.GetProperty("properties");
        // Both sides are sorted and must match exactly: a key the reader takes but the schema
        // lacks fails, and so does one only the schema knows.
        Assert.Equal(WallpaperReader.ManifestKeys.Names.Order(), Keys(properties));
        Assert.Equal(WallpaperReader.ScreenKeys.Names.Order(), Keys(properties.GetProperty("screen").GetProperty("properties")));
        Assert.Equal(WallpaperReader.MaterialKeys.Names.Order(), Keys(schema.RootElement.GetProperty("$defs").GetProperty("material").GetProperty("properties")));
        // The sprite's object form is picked by its position among the alternatives, so reordering
        // oneOf in the schema breaks this lookup.
        var sprite = properties.GetProperty("sprites").GetProperty("additionalProperties").GetProperty("oneOf")[1];
        Assert.Equal(WallpaperReader.SpriteKeys.Names.Order(), Keys(sprite.GetProperty("properties")));
    }

    public void Dispose()
    {
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// Runs the command in this process and gives its exit code with everything it wrote, output
    /// first and errors after, so a test can search one text for either.
    /// </summary>
    private static (int Code, string Text) New(string name, string template)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // Console.Error belongs to the whole process. It is put back in the finally block so that
        // a throwing command does not leave later tests writing into this buffer.
        var previous = Console.Error;
        Console.SetError(error);
        try
        {
            int code = NewCommand.Run(name, template, output);
            return (code, output.ToString() + error);
        }
        finally
        {
            Console.SetError(previous);
        }
    }

    /// <summary>
    /// Renders a single frame of one page in a child process and loads it; a warning or a routine
    /// log line in the output fails the calling test.
    /// </summary>
    private RgbaFrame Render(string folder, int page)
    {
        // Folder name and page are both in the path, so the shots of two pages do not overwrite
        // each other.
        string outDir = Path.Combine(root, $"shot-{Path.GetFileName(folder)}-{page}");
        var (code, output) = DesktopProcess.Run("render", folder, "--frames", "1", "--out", outDir, "--size", "180x320", "--page", page.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(code == 0, $"exit code {code}: {output}");
        Assert.DoesNotContain("Warning", output);
        // A start says nothing routine on the terminal: the first line is the render's own report.
        Assert.DoesNotContain("Information:", output);
        return RgbaFrame.Load(Path.Combine(outDir, FrameRecorder.FileName(1)));
    }

    /// <summary>
    /// Sorted with the same default order as the readers' key names, so that the two lists can be
    /// compared one by one.
    /// </summary>
    private static List<string> Keys(JsonElement properties) => properties.EnumerateObject().Select(p => p.Name).Order().ToList();
}
