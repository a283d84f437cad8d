/*
 * Checks the validate command from three sides: sound wallpapers, wallpapers with one or many
 * planted faults, and the reading of a graphics check that ran or broke off. PlantedCopy supplies
 * a throwaway folder; its Plant method replaces a text and returns the lines it touched, and
 * AssertReported then looks for a problem at exactly those lines in the report that the Validate
 * helper captured. PlantedFaults feeds two tests, one fault at a time and all faults of a demo at
 * once. The GraphicsCheck.Interpret tests need no folder and work on literal output.
 */
namespace Tarn.Desktop.Tests;

/// <summary>
/// validate: "ok" and 0 for a sound wallpaper; for a broken one exit code 1 and every fault at its file and line.
/// Faults are planted in a copy of a demo (or of the small test wallpaper) by replacing a text of one file.
/// </summary>
public sealed class ValidateCommandTests
{
    // The small wallpaper that TestWallpaper writes, beside the demos under wallpapers/.
    private const string Test = "test";

    [Theory]
    [InlineData(Test)]
    [InlineData(TestFolders.DemoLakeName)]
    [InlineData("autumn-lake")]
    [InlineData("meadow-2d")]
    public void A_sound_wallpaper_is_ok(string wallpaper)
    {
        // Everything runs on a copy, so even a sound demo is validated away from its place in the
        // repository.
        using var copy = PlantedCopy.Of(wallpaper);
        // The library's check must find nothing and the command must print exactly "ok": the first
        // gives the problems themselves, the second also covers exit code and wording.
        Assert.Empty(Wallpaper.Validate(copy.Folder));
        var (code, text) = Validate(copy.Folder);
        Assert.True(code == 0, $"{wallpaper}: {text}");
        Assert.Equal("ok", text.Trim());
    }

    /// <summary>
    /// Covers a material colour that can never be seen because a setting's default overwrites it.
    /// That is worth telling but must leave the exit code at 0.
    /// </summary>
    [Fact]
    public void A_colour_a_setting_hides_is_a_note_and_no_fault_and_the_window_s_start_logs_it_once()
    {
        using var copy = PlantedCopy.Of(Test);
        File.WriteAllText(copy.PathOf("settings.json"), """
            { "$schema": "tarn-settings.schema.json", "settings": [
              { "key": "Camera.ScrollingSensitivity", "control": "slider", "default": 50 },
              { "key": "Drift.Ratio", "control": "slider", "default": 0.5 },
              { "key": "Cube.Colour", "control": "colour", "default": "blue" } ] }
            """);
        // Adds a controller that listens to Cube.Colour and colours the Red Cube's renderer. Its
        // default blue, #0000FF, then hides the material's #FF0000.
        copy.Plant("main.scene.json", "{ \"type\": \"ScrollingSensitivitySetting\" }",
            "{ \"type\": \"ScrollingSensitivitySetting\" }, { \"type\": \"MaterialColorSetting\", \"SettingKey\": \"Cube.Colour\", \"TargetRenderer\": \"@Red Cube#MeshRenderer\" }");

        var (code, text) = Validate(copy.Folder);
        Assert.True(code == 0, text);
        // Single fails both when the note is missing and when it is printed twice, and hands back
        // the line for the checks below.
        var note = Assert.Single(text.Split('\n'), l => l.Contains("note:", StringComparison.Ordinal));
        Assert.StartsWith("main.scene.json(", note);
        Assert.Contains("the setting 'Cube.Colour' (settings.json line 4) gives '_Color' of the material 'Red' on 'Red Cube' its default #0000FF", note);
        Assert.Contains("the #FF0000 wallpaper.json gives it is never seen", note);

        var log = new MemoryLogSink();
        // Opens the same folder as a running session whose log is kept in memory. The block closes
        // the session before the entries are counted, so whatever it logs while closing is
        // included.
        using (var session = WallpaperSession.Open(copy.Folder, new SessionOptions(), log))
        {
            session.Engine.Step(1 / 30f);
            // The restart gives the warning a second chance to appear; the count below demands
            // that it is logged once all the same.
            session.Restart();
        }
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'Cube.Colour'", StringComparison.Ordinal));
    }

    /// <summary>The wallpaper, the file, the text replaced (every occurrence) and its replacement, and what the problem says.</summary>
    public static TheoryData<string, string, string, string, string> PlantedFaults => new()
    {
        { Test, "main.scene.json", "\"FieldOfView\": 50", "\"FeildOfView\": 50", "unknown field 'FeildOfView' for Camera on 'Main Camera'; did you mean 'FieldOfView'?" },
        { Test, "main.scene.json", "{ \"type\": \"ScrollingSensitivitySetting\" }", "{ \"type\": \"NoSuchComponent\" }", "unknown component type 'NoSuchComponent' on 'Sensitivity'" },
        { Test, "main.scene.json", "\"SharedMaterial\": \"Red\"", "\"SharedMaterial\": \"Blue\"", "unknown Material 'Blue'" },
        { Test, "main.scene.json", "\"Mesh\": \"Cube\"", "\"Mesh\": \"Cub\"", "unknown MeshShape value \"Cub\" for 'Mesh' of MeshRenderer on 'Red Cube'; did you mean 'Cube'?" },
        { Test, "settings.json", "\"title\": \"Drift\", \"control\": \"slider\"", "\"title\": \"Drift\", \"control\": \"dial\"", "settings[1] ('Drift.Ratio'): \"control\" is 'dial'" },
        // A setting that no controller listens to is blamed at its own entry, and the other settings are not.
        { Test, "settings.json", "\"key\": \"Drift.Ratio\"", "\"key\": \"Nobody.Listens\"", "no setting controller of the wallpaper's scenes listens to 'Nobody.Listens'" },
        { Test, "settings.json", "\"default\": 0.5 }", "\"default\": 0.5 ]", "the settings manifest is not valid JSON" },
        // Plain JSON in every file the wallpaper is made of: no comments, no comma before a closing bracket.
        { Test, "wallpaper.json", "\"name\": \"Test lake\",", "\"name\": \"Test lake\", // shown in the title", "a comment (// or /* */) is not part of JSON" },
        { Test, "main.scene.json", "\"FieldOfView\": 50 }", "\"FieldOfView\": 50, }", "a comma before a closing '}' or ']' is not part of JSON" },
        { Test, "settings.json", "\"default\": 0.5 }", "\"default\": 0.5 /* half */ }", "a comment (// or /* */) is not part of JSON" },
        { "autumn-lake", "main.scene.json", "\"FieldOfView\"", "\"FeildOfView\"", "unknown field 'FeildOfView'" },
        { "autumn-lake", "main.scene.json", "\"@Leaves#SpawnerTimeEmitter\"", "\"@Leaves#SpawnerTimeEmiter\"", "the reference \"@Leaves#SpawnerTimeEmiter\"" },
        { "autumn-lake", "main.scene.json", "\"SharedMaterial\": \"Board\"", "\"SharedMaterial\": \"Bord\"", "unknown Material 'Bord'" },
        { "autumn-lake", "main.scene.json", "\"Model\": \"models/pier\"", "\"Model\": \"models/peir\"", "'models/peir'" },
        { "autumn-lake", "wallpaper.json", "\"shader\": \"shaders/water\"", "\"shader\": \"shaders/watr\"", "'shaders/watr'" },
        { "autumn-lake", "settings.json", "\"title\": \"Moon size\", \"control\": \"slider\"", "\"title\": \"Moon size\", \"control\": \"dial\"", "\"control\" is 'dial'" },
        { "autumn-lake", "settings.json", "\"default\": \"#FF2D3B66\"", "\"default\": \"#FF2D3B6\"", "'#FF2D3B6' is not a colour" },
        { "autumn-lake", "settings.json", "\"title\": \"Leaf spin\"", "\"titel\": \"Leaf spin\"", "unknown field \"titel\"; did you mean \"title\"?" },
        { "autumn-lake", "settings.json", "\"title\": \"Show the sign\", \"control\": \"toggle\", \"default\": true", "\"title\": \"Show the sign\", \"control\": \"toggle\", \"default\": \"yes\"", "must be true or false" },
        { "meadow-2d", "main.scene.json", "\"@Picture/Hills\"", "\"@Picture/Hils\"", "no object at the path 'Picture/Hils'; did you mean 'Picture/Hills'?" },
        { "meadow-2d", "main.scene.json", "\"type\": \"Loop\"", "\"type\": \"Lop\"", "unknown component type 'Lop'" },
        { "meadow-2d", "wallpaper.json", "\"texture\": \"layers/clouds\"", "\"texture\": \"layers/cloudz\"", "'layers/cloudz'" },
        // Every slider of the manifest: each is reported at its own line, not only the first.
        { "meadow-2d", "settings.json", "\"control\": \"slider\"", "\"control\": \"slidr\"", "\"control\" is 'slidr'" },
        { "meadow-2d", "settings.json", "\"default\": \"01\"", "\"default\": \"99\"", "'99' is not one of the options" },
    };

    /// <summary>
    /// Runs one row at a time. The text must occur in the file, and each line where it was replaced
    /// needs its own report.
    /// </summary>
    [Theory]
    [MemberData(nameof(PlantedFaults))]
    public void A_planted_fault_is_reported_at_each_line_it_changed_and_no_other_file_is_blamed(string wallpaper, string file, string from, string to, string message)
    {
        using var copy = PlantedCopy.Of(wallpaper);
        // The lines are those of the text before the change. They still hold afterwards because no
        // replacement in the table contains a line break.
        var changed = copy.Plant(file, from, to);

        var (code, text) = Validate(copy.Folder);

        Assert.True(code == 1, text);
        // Files are named relative to the wallpaper folder.
        string path = file;
        // A text that occurs on several lines, such as the slider control of meadow-2d, must be
        // reported on each of them and not just on the first.
        foreach (int line in changed) AssertReported(text, path, line, message);
        // What follows from the fault (a reference to a component whose type is gone) may be blamed too, but only in its file.
        Assert.True(Problems(text).All(l => l.StartsWith(path + "(", StringComparison.Ordinal)), $"validate blamed another file than {file}:\n{text}");
    }

    /// <summary>
    /// Plants all rows of one demo together and validates once, so a validator that stopped at its
    /// first problem, or at the first broken file, would fail.
    /// </summary>
    [Theory]
    [InlineData("autumn-lake")]
    [InlineData("meadow-2d")]
    public void Every_fault_planted_in_a_demo_is_reported_in_one_run(string wallpaper)
    {
        using var copy = PlantedCopy.Of(wallpaper);
        var planted = new List<(string File, int Line, string Message)>();
        foreach (var row in PlantedFaults)
        {
            // The table is shared by all wallpapers; the columns are wallpaper, file, old text,
            // new text and message.
            if ((string)row[0] != wallpaper) continue;
            string file = (string)row[1], message = (string)row[4];
            // Each Plant reads the file as the earlier ones left it. Rows for the same file must
            // therefore not replace each other's text, or Plant fails because its anchor is gone.
            foreach (int line in copy.Plant(file, (string)row[2], (string)row[3])) planted.Add((file, line, message));
        }

        var (code, text) = Validate(copy.Folder);

        Assert.True(code == 1, text);
        foreach (var (file, line, message) in planted) AssertReported(text, file, line, message);
    }

    [Fact]
    public void A_settings_manifest_linked_in_from_outside_is_refused_and_never_read()
    {
        using var copy = PlantedCopy.Of(Test);
        // Lies directly in the temporary folder, outside the wallpaper's copy, so that the link
        // really leads out.
        string secret = Path.Combine(Path.GetTempPath(), "tarn-secret-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(secret, "SECRET-CONTENT");
        try
        {
            // The real manifest has to go first, because a link cannot be created at a path that
            // is taken.
            File.Delete(copy.PathOf("settings.json"));
            File.CreateSymbolicLink(copy.PathOf("settings.json"), secret);

            var (code, text) = Validate(copy.Folder);

            Assert.True(code == 1, text);
            Assert.Contains("for the settings manifest is refused: a link leads it out of the wallpaper folder", text, StringComparison.Ordinal);
            // Read, the secret would be reported as a settings manifest that is not JSON.
            Assert.DoesNotContain("not valid JSON", text, StringComparison.Ordinal);
        }
        finally
        {
            // Disposing the copy removes only the link; the file it points to needs its own
            // clean-up.
            File.Delete(secret);
        }
    }

    [Fact]
    public void A_model_that_does_not_load_is_reported_at_the_line_that_names_it()
    {
        // The callback rewrites each file's text before it is used. "resources" makes models/box
        // resolve below res, and the replacement closes the Red Cube's object early and opens a
        // second one, "Cut Box", whose closing brackets are the ones already in the text.
        using var wallpaper = new TestWallpaper((file, text) => file switch
        {
            "wallpaper.json" => text.Replace("\"settings\": \"settings.json\",", "\"settings\": \"settings.json\", \"resources\": \"res\","),
            "main.scene.json" => text.Replace(
                "{ \"type\": \"MeshRenderer\", \"Mesh\": \"Cube\", \"SharedMaterial\": \"Red\" }",
                "{ \"type\": \"MeshRenderer\", \"Model\": \"models/box\", \"SharedMaterial\": \"Red\" } ] },\n" +
                "    { \"name\": \"Cut Box\", \"components\": [\n      { \"type\": \"MeshRenderer\", \"Model\": \"models/cut\" }"),
            _ => text,
        });
        string models = Path.Combine(wallpaper.Folder, "res", "models");
        // The intact model serves as a control: it is named just like the broken one and must not
        // be reported.
        TestModels.WriteCube(models, "box", ".glb", Color.red);
        // The binary glTF cut after its JSON: the file looks whole, but its buffer is gone.
        var whole = File.ReadAllBytes(TestModels.WriteCube(models, "cut", ".glb", Color.red));
        // A binary glTF has a 12-byte header, then the JSON chunk with its length at byte 12 and
        // its text from byte 20. Keeping 20 + length bytes ends the file right after the JSON:
        // with a length of 600, 620 bytes stay.
        var cut = whole[..(20 + BitConverter.ToInt32(whole, 12))];
        // Byte 8 holds the length of the whole file. It is set to the shortened size, so that the
        // missing chunk is the only fault and not a wrong length.
        BitConverter.GetBytes(cut.Length).CopyTo(cut, 8);
        File.WriteAllBytes(Path.Combine(models, "cut.glb"), cut);

        var (code, text) = Validate(wallpaper.Folder);
        Assert.True(code == 1, text);
        // Looked up in the file as written, so the test does not depend on how many lines the
        // replacement added.
        int line = wallpaper.LineOf("main.scene.json", "models/cut");
        // The file checks find it without a display, before any loader could stumble over it.
        var problem = Assert.Single(Problems(text));
        Assert.StartsWith($"main.scene.json({line},", problem);
        Assert.Contains("the model 'models/cut' is refused: the glTF model 'cut.glb' is a binary glTF without its binary chunk", problem);
    }

    /// <summary>
    /// Needs a window because a shader is compiled by the graphics driver, not by the file checks.
    /// </summary>
    [WindowFact]
    public void A_shader_that_does_not_compile_is_refused_with_the_compiler_s_message_at_its_line()
    {
        // Gives the material Red a shader below res. The other files pass through unchanged.
        using var wallpaper = new TestWallpaper((file, text) => file == "wallpaper.json"
            ? text.Replace("\"settings\": \"settings.json\",", "\"settings\": \"settings.json\", \"resources\": \"res\",")
                .Replace("\"Red\": { \"color\": \"#ff0000\" }", "\"Red\": { \"color\": \"#ff0000\", \"shader\": \"shaders/broken\" }")
            : text);
        string shader = Path.Combine(wallpaper.Folder, "res", "shaders", "broken.frag");
        Directory.CreateDirectory(Path.GetDirectoryName(shader)!);
        // The undeclared name stands on the fifth line of this source, which is the line the
        // problem must carry.
        File.WriteAllText(shader, "#version 330\nout vec4 finalColor;\nvoid main()\n{\n    finalColor = vec4(undeclared, 1.0);\n}\n");

        var (code, text) = Validate(wallpaper.Folder);
        Assert.True(code == 1, text);
        // The path is built with Path.Combine to match the platform's separator. Compilers word
        // their messages differently, so only the name "undeclared" is looked for in them.
        Assert.True(text.Split('\n').Any(l => l.StartsWith(Path.Combine("res", "shaders", "broken.frag") + "(5,", StringComparison.Ordinal) && l.Contains("'Red' does not compile") && l.Contains("undeclared")),
            $"no problem at {shader}(5) with the compiler's message in:\n{text}");
    }

    /// <summary>
    /// Codes above 128 stand for 128 plus the signal that ended the child: 139 is signal 11 and 134
    /// is signal 6. Code 3 is an ordinary exit.
    /// </summary>
    public static TheoryData<int, string, string, string> StoppedChecks => new()
    {
        // the child's exit code (-1: stopped after its time), what it printed last on its error stream, where the problem
        // is ("model": the line of the model it was loading, "manifest": wallpaper.json, line 0) and what it says
        { 139, "", "model", "the check stopped while it loaded it (it was killed by signal 11 (SIGSEGV))" },
        { 134, "free(): invalid pointer\n", "model", "(it was killed by signal 6 (SIGABRT): free(): invalid pointer)" },
        { -1, "", "model", "(it did not finish within two minutes)" },
        { 3, "", "model", "(it exited with code 3)" },
        { 139, "", "manifest", "models and shaders could not be checked: the check stopped before it loaded any (it was killed by signal 11 (SIGSEGV))" },
    };

    /// <summary>
    /// Feeds Interpret the text a broken-off child would leave behind, so no process has to crash
    /// for the test.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoppedChecks))]
    public void A_graphics_check_that_does_not_finish_is_a_problem_at_what_it_was_loading(int code, string errors, string where, string message)
    {
        const string Scene = "/w/main.scene.json";
        string output = where == "model"
            ? $"checking: {Scene}(12,20): the model 'models/pine' ('pine.glb')\n{Scene}(9,20): the model file 'rock.glb' does not load: the model loader found no mesh to draw in it\nchecking: {Scene}(30,20): the model 'models/oak' ('oak.glb')\n"
            : "";

        var problems = GraphicsCheck.Interpret("/w", code, output, errors);

        // The stop comes last, after the problems the child had already printed.
        var stopped = problems[^1];
        Assert.Contains(message, stopped.Message);
        if (where == "model")
        {
            Assert.Equal((Scene, 30), (stopped.File, stopped.Line));
            Assert.StartsWith("the model 'models/oak' ('oak.glb') could not be checked", stopped.Message);
            Assert.Equal(2, problems.Count);
            Assert.Equal(9, problems[0].Line);
        }
        else Assert.Equal(("wallpaper.json", 0), (stopped.File, stopped.Line));
    }

    [Fact]
    public void A_graphics_check_that_finishes_gives_what_it_printed_and_nothing_of_its_progress()
    {
        var problems = GraphicsCheck.Interpret("/w", 0, "checking: /w/a.json(3,4): the model 'm' ('m.glb')\n/w/a.json(3,4): the model file 'm.glb' does not load: no\n", "");

        var problem = Assert.Single(problems);
        Assert.Equal(("/w/a.json", 3, 4, "the model file 'm.glb' does not load: no"), (problem.File, problem.Line, problem.Column, problem.Message));
    }

    /// <summary>
    /// Runs the command inside the test process and gives its exit code with the whole report.
    /// </summary>
    private static (int Code, string Text) Validate(string folder)
    {
        var output = new StringWriter();
        int code = ValidateCommand.Run(folder, output);
        return (code, output.ToString());
    }

    private static void AssertReported(string text, string path, int line, string message) =>
        Assert.True(Problems(text).Any(l => l.StartsWith($"{path}({line},", StringComparison.Ordinal) && l.Contains(message, StringComparison.Ordinal)),
            $"no problem at {Path.GetFileName(path)} line {line} saying \"{message}\" in:\n{text}");

    // The problem lines of validate's report, without its closing count.
    private static List<string> Problems(string text) =>
        text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => !l.EndsWith("problem(s).", StringComparison.Ordinal)).ToList();

    /// <summary>A copy of a demo wallpaper, or a new test wallpaper, in a temporary folder deleted at the end.</summary>
    private sealed class PlantedCopy : IDisposable
    {
        /// <summary>
        /// The copy owns the folder it is given and deletes it in Dispose, so a demo's own folder
        /// must never be passed in.
        /// </summary>
        private PlantedCopy(string folder) => Folder = folder;

        public string Folder { get; }

        /// <summary>
        /// Picks the source by name: the small wallpaper is written afresh, the others are copied
        /// to a temporary folder. An unknown name throws, rather than leaving a test with nothing
        /// to check.
        /// </summary>
        public static PlantedCopy Of(string wallpaper)
        {
            // Only the folder is kept; from here on this class, not the TestWallpaper, is
            // responsible for deleting it.
            if (wallpaper == Test) return new PlantedCopy(new TestWallpaper().Folder);
            string demo = wallpaper == TestFolders.DemoLakeName ? TestFolders.DemoLake
                : WallpaperFolders.Find(wallpaper) ?? throw new InvalidOperationException($"wallpapers/{wallpaper} was not found above the test binaries.");
            return new PlantedCopy(TestFolders.CopyToTemp(demo, wallpaper + "-"));
        }

        public string PathOf(string file) => Path.Combine(Folder, file);

        /// <summary>Replaces every occurrence of a text in one file; gives the 1-based lines it changed.</summary>
        public List<int> Plant(string file, string from, string to)
        {
            string path = PathOf(file);
            string text = File.ReadAllText(path);
            var lines = new List<int>();
            // Goes on after the end of each match, so overlapping matches are not counted; Replace
            // below treats the text the same way.
            for (int at = text.IndexOf(from, StringComparison.Ordinal); at >= 0; at = text.IndexOf(from, at + from.Length, StringComparison.Ordinal))
            {
                int line = 1 + text.AsSpan(0, at).Count('\n');
                // Two matches on one line give a single entry, since the report is looked up by
                // line.
                if (!lines.Contains(line)) lines.Add(line);
            }
            // A demo that was edited may no longer contain the text. Without this check nothing
            // would be planted and the loops over the changed lines would pass without testing
            // anything.
            Assert.True(lines.Count > 0, $"'{from}' is not in {file}: the planted fault needs a new anchor");
            File.WriteAllText(path, text.Replace(from, to, StringComparison.Ordinal));
            return lines;
        }

        public void Dispose()
        {
            // A file that is still held open must not turn a passed test into a failure, so an
            // IOException is ignored and the folder may stay behind. Other exceptions still come
            // through.
            try { Directory.Delete(Folder, recursive: true); }
            catch (IOException) { }
        }
    }
}
