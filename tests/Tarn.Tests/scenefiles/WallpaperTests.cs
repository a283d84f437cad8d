/*
 * Tests the wallpaper manifest from file to running engine: Wallpaper.Load reads a folder, Apply
 * hands its scenes, resources, screen, materials and sprites to an engine, and Validate lists
 * problems without throwing. WriteWallpaper lays out a folder with two scenes around the manifest
 * a test passes in, and the tests vary that manifest. The main scene uses names the manifest has
 * to supply, so a fault in the manifest can also surface as a problem in a scene file. The
 * expected line numbers depend on the layout of the JSON literals.
 */
namespace Tarn.Tests;

public sealed class WallpaperTests : IDisposable
{
    /// <summary>
    /// Each test case gets its own folder through this field, since xUnit creates the class anew
    /// for every case; the tests rewrite the same file names without meeting each other.
    /// </summary>
    private readonly SceneFileFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Writes everything but the pictures. The main scene needs the materials Sky and Ground and
    /// the sprite Moon from the manifest, and finds "grain" only by its path in the resource
    /// folder, so a manifest lacking any of these makes main.scene.json faulty too.
    /// </summary>
    private void WriteWallpaper(string manifest)
    {
        fixture.Write(Wallpaper.ManifestFileName, manifest);
        fixture.Write("settings.json", "{}");
        fixture.Write("loader.scene.json", """
            { "objects": [ { "name": "Loader", "components": [ { "type": "MainTarnSceneLoader" } ] } ] }
            """);
        fixture.Write("main.scene.json", """
            { "sky": "Sky", "objects": [
              { "name": "Main Camera", "tag": "MainCamera", "components": [ { "type": "Camera" } ] },
              { "name": "Background", "components": [ { "type": "SpriteRenderer", "Sprite": "Moon", "SharedMaterial": "Ground" } ] },
              { "name": "Dust", "components": [ { "type": "SpriteRenderer", "Sprite": "grain" } ] }
            ] }
            """);
    }

    private const string Manifest = """
        {
          "name": "Night Lake",
          "scenes": ["loader.scene.json", "main.scene.json"],
          "settings": "settings.json",
          "resources": "res",
          "screen": { "width": 720, "height": 1280, "dpi": 320 },
          "materials": {
            "Sky": { "colors": { "_TopColor": "#000033", "_BottomColor": [0.2, 0.1, 0.3, 1] } },
            "Ground": { "color": "#336633", "texture": "grain", "floats": { "_Emission": 0.25 } }
          },
          "sprites": { "Moon": "bgs/moon" }
        }
        """;

    [Fact]
    public void A_wallpaper_fills_the_scene_list_and_its_first_scene_loads_the_main_one()
    {
        WriteWallpaper(Manifest);
        var wallpaper = Wallpaper.Load(fixture.Folder);
        var engine = new Engine(randomSeed: 1);
        // Load alone touches no engine; the scene list, resources and screen checked below are set
        // on the engine by this call.
        wallpaper.Apply(engine);

        Assert.Equal("Night Lake", wallpaper.Name);
        Assert.Equal(Path.Combine(fixture.Folder, "settings.json"), wallpaper.SettingsPath);
        Assert.Equal(fixture.Resources, engine.Resources.Root);
        Assert.Equal((720, 1280, 320f), (engine.Screen.Width, engine.Screen.Height, engine.Screen.Dpi));
        // The entries keep the order of the manifest and are named after their files without
        // ".scene.json".
        Assert.Equal(["loader", "main"], engine.SceneList.Entries.Select(e => e.Name));

        var loader = engine.LoadScene(0)!;
        Assert.NotNull(loader.Find("Loader")!.GetComponent<MainTarnSceneLoader>());
        // One step lets the MainTarnSceneLoader in the first scene do its work. Before it, the
        // loader scene is the one that is loaded.
        engine.Step(1 / 60f);

        // Single shows that main replaced the loader scene and was not added beside it.
        var main = Assert.Single(engine.LoadedScenes);
        Assert.Equal("main", main.Name);
        // The build index is the position in the manifest's scene list, counted from 0.
        Assert.Equal(1, main.BuildIndex);
        Assert.NotNull(engine.MainCamera);
        var background = main.Find("Background")!.GetComponent<SpriteRenderer>()!;
        // Same, not Equal: the scene must use the very object registered under the name, so a
        // change to the named sprite reaches every user of it.
        Assert.Same(engine.Resources.GetNamed<Sprite>("Moon"), background.Sprite);
        Assert.Equal(64, background.Sprite!.Texture.Width);
        var ground = engine.Resources.GetNamed<Material>("Ground")!;
        Assert.Same(ground, background.SharedMaterial);
        // The bytes of #336633 become fractions in the cast: 0x33 is 51, and 51 / 255 is 0.2.
        // Alpha is full because the text gives none.
        Assert.Equal((Color)new Color32(0x33, 0x66, 0x33, 255), ground.Color);
        Assert.Equal(8, ground.Texture!.Width);
        Assert.Equal(0.25f, ground.GetFloat(Material.Emission));
        // "grain" is not among the manifest's sprites, so it was found by resource path. Its width
        // of 8, against 64 for the moon, tells which picture was loaded.
        Assert.Equal(8, main.Find("Dust")!.GetComponent<SpriteRenderer>()!.Sprite!.Texture.Width);
        var sky = main.SkyMaterial!;
        Assert.Same(engine.Resources.GetNamed<Material>("Sky"), sky);
        Assert.Equal((Color)new Color32(0, 0, 0x33, 255), sky.GetColor("_TopColor"));
        Assert.Equal(new Color(0.2f, 0.1f, 0.3f, 1), sky.GetColor("_BottomColor"));
    }

    [Fact]
    public void Two_engines_get_materials_of_their_own()
    {
        WriteWallpaper(Manifest);
        var wallpaper = Wallpaper.Load(fixture.Folder);
        var a = new Engine(randomSeed: 1);
        var b = new Engine(randomSeed: 1);
        wallpaper.Apply(a);
        wallpaper.Apply(b);
        // Ground starts as #336633 in both engines. If Apply handed out one shared material, this
        // change would show in b as well and the check below would fail.
        a.Resources.GetNamed<Material>("Ground")!.Color = Color.red;
        Assert.NotEqual(Color.red, b.Resources.GetNamed<Material>("Ground")!.Color);
    }

    [Fact]
    public void Validate_reports_every_problem_of_the_manifest_and_of_its_scene_files()
    {
        WriteWallpaper("""
            {
              "scenes": ["loader.scene.json", "../outside.scene.json", "main.scene.json", "gone.scene.json"],
              "resources": "/etc",
              "screen": { "width": -1, "height": 1920 },
              "materials": { "Sky": { "color": "nonsense", "floats": { "_Speed": "fast" }, "shader": "shaders/none" } },
              "sprites": { "Moon": "bgs/moon" },
              "extra": true
            }
            """);
        // Every file is named relative to the wallpaper folder, as the manifest names it.
        string manifest = Wallpaper.ManifestFileName;
        string main = "main.scene.json";

        var problems = Wallpaper.Validate(fixture.Folder);

        Assert.Contains(problems, p => p.File == manifest && p.Line == 2 && p.Message.Contains("'../outside.scene.json'") && p.Message.Contains("inside the wallpaper folder"));
        Assert.Contains(problems, p => p.File == manifest && p.Line == 2 && p.Message.Contains("'gone.scene.json' does not exist"));
        Assert.Contains(problems, p => p.File == manifest && p.Line == 3 && p.Message.Contains("an absolute path is not allowed"));
        Assert.Contains(problems, p => p.File == manifest && p.Line == 4 && p.Message.Contains("'screen.width'"));
        Assert.Contains(problems, p => p.File == manifest && p.Line == 5 && p.Message.Contains("expected a colour"));
        Assert.Contains(problems, p => p.File == manifest && p.Line == 5 && p.Message.Contains("expected a number for 'floats._Speed'"));
        Assert.Contains(problems, p => p.File == manifest && p.Line == 5 && p.Message.Contains("no FragmentShader named or at resource path 'shaders/none'"));
        Assert.Contains(problems, p => p.File == manifest && p.Line == 6 && p.Message.Contains("no Sprite named or at resource path 'bgs/moon'"));
        Assert.Contains(problems, p => p.File == manifest && p.Line == 7 && p.Message.Contains("unknown key 'extra'"));
        // Names the manifest declares count for the scenes even when their entries are faulty; the rest do not.
        Assert.Equal([3, 4], problems.Where(p => p.File == main).Select(p => p.Line));
        Assert.Contains(problems, p => p.File == main && p.Message.Contains("unknown Material 'Ground' (named: Sky)"));
        Assert.Contains(problems, p => p.File == main && p.Message.Contains("'grain'") && p.Message.Contains("no resource folder"));
        // False sorts before true, so the manifest's problems come first and those of the scene
        // after them, each by line and then column. Sorting the list again must change nothing.
        Assert.Equal(problems.OrderBy(p => p.File == main).ThenBy(p => p.Line).ThenBy(p => p.Column), problems);
        // Load refuses the same folder outright, where Validate returns a list.
        Assert.Throws<SceneFileException>(() => Wallpaper.Load(fixture.Folder));
    }

    [Fact]
    public void A_named_sprite_may_give_its_own_pixels_per_unit_and_a_faulty_entry_is_refused_at_its_line()
    {
        WriteWallpaper("""
            {
              "scenes": ["loader.scene.json", "main.scene.json"], "settings": "settings.json", "resources": "res",
              "materials": { "Sky": { "color": "#000000" }, "Ground": { "color": "#336633" } },
              "sprites": { "Moon": { "path": "bgs/moon", "pixelsPerUnit": 32 }, "Plain": "bgs/moon" }
            }
            """);
        var engine = new Engine(randomSeed: 1);
        Wallpaper.Load(fixture.Folder).Apply(engine);
        // The picture is 64 by 32 pixels, so 32 pixels per unit make it 2 by 1 world units. Plain
        // uses the same picture at the default, and 64 / 100 gives 0.64.
        Assert.Equal(new Vec2(2f, 1f), engine.Resources.GetNamed<Sprite>("Moon")!.WorldSize);
        Assert.Equal(new Vec2(0.64f, 0.32f), engine.Resources.GetNamed<Sprite>("Plain")!.WorldSize);
        Assert.Equal(Sprite.DefaultPixelsPerUnit, engine.Resources.GetNamed<Sprite>("Plain")!.PixelsPerUnit);

        // Overwrites the files in the same folder. Each sprite entry now has one fault on a line
        // of its own: a zero, a misspelt key and a missing path.
        WriteWallpaper("""
            {
              "scenes": ["loader.scene.json", "main.scene.json"], "settings": "settings.json", "resources": "res",
              "materials": { "Sky": { "color": "#000000" }, "Ground": { "color": "#336633" } },
              "sprites": {
                "Moon": { "path": "bgs/moon", "pixelsPerUnit": 0 },
                "Plain": { "path": "bgs/moon", "pixelPerUnit": 50 },
                "Lost": { "pixelsPerUnit": 50 }
              }
            }
            """);
        var problems = Wallpaper.Validate(fixture.Folder);
        string manifest = Wallpaper.ManifestFileName;
        // Zero has to be refused because the world size is the pixel size divided by this number.
        Assert.Contains(problems, p => p.File == manifest && p.Line == 5 && p.Message.Contains("positive number of pixels per world unit"));
        Assert.Contains(problems, p => p.File == manifest && p.Line == 6 && p.Message.Contains("unknown key 'pixelPerUnit'") && p.Message.Contains("did you mean 'pixelsPerUnit'"));
        Assert.Contains(problems, p => p.File == manifest && p.Line == 7 && p.Message.Contains("needs a 'path'"));
    }

    // A picture or a colour that is not there is answered with what is: the name without its extension, in its
    // folder, the nearest pictures, the endings a picture may have, the colour a near miss meant.
    [Theory]
    [InlineData("\"texture\": \"bgs/moon.PNG\"", "no Texture named or at resource path 'bgs/moon.PNG'; did you mean 'bgs/moon'?")]
    [InlineData("\"texture\": \"res/bgs/moon.png\"", "did you mean 'bgs/moon'?")]
    [InlineData("\"texture\": \"moon\"", "did you mean 'bgs/moon'?")]
    [InlineData("\"texture\": \"bgs/mon\"", "did you mean 'bgs/moon'? (also in the resource folder: grain; a picture is a .png file")]
    [InlineData("\"texture\": \"nothing/like/it\"", "(in the resource folder: grain, bgs/moon; a picture is a .png file")]
    [InlineData("\"color\": \"redd\"", "or a colour name such as \"red\" for 'color' of the material 'M', not the string \"redd\"; did you mean 'red'?")]
    public void A_name_that_is_not_there_is_answered_with_what_is(string entry, string expected)
    {
        // The manifest has one material with one entry, and the scene is empty, so the faulty
        // entry is the only possible source of a problem.
        fixture.Write(Wallpaper.ManifestFileName, $$"""{ "scenes": ["main.scene.json"], "resources": "res", "materials": { "M": { {{entry}} } } }""");
        fixture.Write("main.scene.json", """{ "objects": [] }""");
        var problem = Assert.Single(Wallpaper.Validate(fixture.Folder));
        Assert.Contains(expected, problem.Message);
    }

    [Fact]
    public void A_folder_without_a_manifest_is_refused_with_the_manifest_path()
    {
        // Nothing has been written to the folder. The problem names the manifest by its bare file
        // name, relative to the folder, as the other problems of Validate do.
        var problem = Assert.Single(Wallpaper.Validate(fixture.Folder));
        Assert.Equal(Wallpaper.ManifestFileName, problem.File);
        Assert.Contains("cannot read the wallpaper manifest", problem.Message);
    }

    /// <summary>
    /// The rows sit at the edges of two rules, one for each side and one for the area. 4096 x 2048
    /// is exactly 8388608 and passes, and 2160 x 3840 is 8294400. 4097 breaks the side limit alone,
    /// while 4096 x 4096 keeps both sides within it and fails on its 16777216 pixels.
    /// </summary>
    [Theory]
    [InlineData(4096, 2048, null)]
    [InlineData(2160, 3840, null)]
    [InlineData(4097, 100, "'screen.width'")]
    [InlineData(100, 100_000, "'screen.height'")]
    [InlineData(4096, 4096, "8388608 pixels in all")]
    public void The_screen_is_at_most_4096_on_a_side_and_4096_by_2048_in_all(int width, int height, string? problem)
    {
        // Replace does nothing when the text is not found, so this string must match the one in
        // Manifest to the letter.
        WriteWallpaper(Manifest.Replace("\"width\": 720, \"height\": 1280", $"\"width\": {width}, \"height\": {height}", StringComparison.Ordinal));
        // Only problems that mention the screen count, which keeps the test to its subject.
        var problems = Wallpaper.Validate(fixture.Folder).Where(p => p.Message.Contains("screen", StringComparison.Ordinal)).ToList();
        if (problem is null)
        {
            Assert.Empty(problems);
            // Checking the loaded size also proves that the replacement took effect; otherwise it
            // would still be 720 by 1280.
            Assert.Equal((width, height), (Wallpaper.Load(fixture.Folder).ScreenWidth, Wallpaper.Load(fixture.Folder).ScreenHeight));
        }
        else Assert.Contains(problems, p => p.Line == 6 && p.Message.Contains(problem, StringComparison.Ordinal));
    }

    [Fact]
    public void A_folder_named_with_a_trailing_separator_is_the_folder_itself()
    {
        // Without a "name" the wallpaper is called after its folder, which is what makes the
        // spelling of the folder's path matter.
        WriteWallpaper(Manifest.Replace("\"name\": \"Night Lake\",", "", StringComparison.Ordinal));
        var plain = Wallpaper.Load(fixture.Folder);
        // Path.GetFileName returns an empty string for a path ending in a separator and "." for
        // one ending in "/.", so the folder has to be normalised before its name is taken from it.
        foreach (var named in new[] { fixture.Folder + "/", fixture.Folder + "//", fixture.Folder + "/." })
        {
            var wallpaper = Wallpaper.Load(named);
            // All three spellings must give the same Folder as the plain one, so code that
            // compares folders or builds paths from them sees one wallpaper.
            Assert.Equal(plain.Folder, wallpaper.Folder);
            Assert.Equal(Path.GetFileName(fixture.Folder), wallpaper.Name);
            Assert.Equal(Path.GetFileName(fixture.Folder), Path.GetFileName(wallpaper.Folder));
        }
    }
}
