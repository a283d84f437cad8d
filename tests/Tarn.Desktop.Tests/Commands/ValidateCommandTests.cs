namespace Tarn.Desktop.Tests;

/// <summary>validate: every fault of a wallpaper with its file and line, exit code 1; "ok" and 0 for a sound one.</summary>
public sealed class ValidateCommandTests
{
    [Fact]
    public void The_small_demo_and_the_test_wallpaper_are_ok()
    {
        using var wallpaper = new TestWallpaper();
        foreach (var folder in new[] { WallpaperFolders.Find(WallpaperFolders.FallbackDemo)!, wallpaper.Folder })
        {
            var (code, text) = Validate(folder);
            Assert.True(code == 0, $"{folder}: {text}");
            Assert.Equal("ok", text.Trim());
        }
    }

    [Fact]
    public void Each_planted_fault_is_reported_with_its_file_and_line()
    {
        using var wallpaper = new TestWallpaper((file, text) => file switch
        {
            "main.scene.json" => text
                .Replace("\"type\": \"Camera\", \"FieldOfView\": 50", "\"type\": \"Camera\", \"FeildOfView\": 50")
                .Replace("{ \"type\": \"ScrollingSensitivitySetting\" }", "{ \"type\": \"NoSuchComponent\" }")
                .Replace("\"SharedMaterial\": \"Red\"", "\"SharedMaterial\": \"Blue\""),
            "settings.json" => text.Replace("\"title\": \"Drift\", \"control\": \"slider\"", "\"title\": \"Drift\", \"control\": \"dial\""),
            _ => text,
        });
        var (code, text) = Validate(wallpaper.Folder);
        Assert.True(code == 1, text);
        string main = wallpaper.PathOf("main.scene.json"), settings = wallpaper.PathOf("settings.json");
        foreach (var (file, token, what) in new[]
        {
            (main, "FeildOfView", "FeildOfView"),
            (main, "NoSuchComponent", "NoSuchComponent"),
            (main, "\"Blue\"", "Blue"),
            (settings, "\"dial\"", "dial"),
        })
        {
            int line = wallpaper.LineOf(Path.GetFileName(file), token);
            Assert.True(text.Split('\n').Any(l => l.StartsWith($"{file}({line}", StringComparison.Ordinal) && l.Contains(what)),
                $"no problem at {file}({line}) naming '{what}' in:\n{text}");
        }
    }

    [Fact]
    public void A_setting_that_no_controller_listens_to_is_reported_at_its_entry()
    {
        using var wallpaper = new TestWallpaper((file, text) => file == "settings.json"
            ? text.Replace("\"key\": \"Drift.Ratio\"", "\"key\": \"Nobody.Listens\"")
            : text);
        var (code, text) = Validate(wallpaper.Folder);
        Assert.Equal(1, code);
        int line = wallpaper.LineOf("settings.json", "Nobody.Listens");
        Assert.Contains($"{wallpaper.PathOf("settings.json")}({line},", text);
        Assert.Contains("'Nobody.Listens'", text);
        Assert.DoesNotContain("Camera.ScrollingSensitivity", text);
    }

    [Fact]
    public void A_manifest_that_is_not_JSON_is_reported_at_its_line()
    {
        using var wallpaper = new TestWallpaper((file, text) => file == "settings.json" ? text.Replace("\"default\": 0.5 }", "\"default\": 0.5 ") : text);
        var (code, text) = Validate(wallpaper.Folder);
        Assert.Equal(1, code);
        Assert.Matches(@"settings\.json\(\d+", text);
    }

    [WindowFact]
    public void A_model_that_does_not_load_is_reported_at_the_line_that_names_it()
    {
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
        TestModels.WriteCube(models, "box", ".glb", Color.red);
        // The binary glTF cut after its JSON: the file looks whole, but its buffer is gone.
        var whole = File.ReadAllBytes(TestModels.WriteCube(models, "cut", ".glb", Color.red));
        File.WriteAllBytes(Path.Combine(models, "cut.glb"), whole[..(20 + BitConverter.ToInt32(whole, 12))]);

        var (code, text) = Validate(wallpaper.Folder);
        Assert.True(code == 1, text);
        int line = wallpaper.LineOf("main.scene.json", "models/cut");
        var reported = text.Split('\n').Where(l => l.Contains("does not load", StringComparison.Ordinal)).ToList();
        var problem = Assert.Single(reported);
        Assert.StartsWith($"{wallpaper.PathOf("main.scene.json")}({line},", problem);
        Assert.Contains("cut.glb", problem);
    }

    [WindowFact]
    public void A_shader_that_does_not_compile_is_refused_with_the_compiler_s_message_at_its_line()
    {
        using var wallpaper = new TestWallpaper((file, text) => file == "wallpaper.json"
            ? text.Replace("\"settings\": \"settings.json\",", "\"settings\": \"settings.json\", \"resources\": \"res\",")
                .Replace("\"Red\": { \"color\": \"#ff0000\" }", "\"Red\": { \"color\": \"#ff0000\", \"shader\": \"shaders/broken\" }")
            : text);
        string shader = Path.Combine(wallpaper.Folder, "res", "shaders", "broken.frag");
        Directory.CreateDirectory(Path.GetDirectoryName(shader)!);
        File.WriteAllText(shader, "#version 330\nout vec4 finalColor;\nvoid main()\n{\n    finalColor = vec4(undeclared, 1.0);\n}\n");

        var (code, text) = Validate(wallpaper.Folder);
        Assert.True(code == 1, text);
        Assert.True(text.Split('\n').Any(l => l.StartsWith(shader + "(5,", StringComparison.Ordinal) && l.Contains("'Red' does not compile") && l.Contains("undeclared")),
            $"no problem at {shader}(5) with the compiler's message in:\n{text}");
    }

    private static (int Code, string Text) Validate(string folder)
    {
        var output = new StringWriter();
        int code = ValidateCommand.Run(folder, output);
        return (code, output.ToString());
    }
}
