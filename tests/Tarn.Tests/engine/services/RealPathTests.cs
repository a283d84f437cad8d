namespace Tarn.Tests;

/// <summary>
/// Links are followed before a path is checked against its folder: in every place a path enters, a link planted
/// inside the wallpaper that points at a secret outside it is refused, with the link's own reason, and the secret is
/// never opened. Links that stay inside work.
/// </summary>
public sealed class RealPathTests : IDisposable
{
    private const string LeadsOut = "a link leads it out of the";
    private const string SecretMarker = "SECRET-CONTENT";

    private readonly string top = Path.Combine(Path.GetTempPath(), "tarn-links-" + Guid.NewGuid().ToString("N"));
    private readonly string wallpaper, res, outside;

    public RealPathTests()
    {
        wallpaper = Path.Combine(top, "wallpaper");
        res = Path.Combine(wallpaper, "res");
        outside = Path.Combine(top, "outside");
        Directory.CreateDirectory(Path.Combine(res, "bgs"));
        Directory.CreateDirectory(Path.Combine(outside, "folder"));
        TestPng.WriteHeader(Path.Combine(res, "bgs", "moon.png"), 64, 32);
        // The secrets: a picture that would load, a sound, a scene file and manifests that would be read.
        TestPng.WriteHeader(Path.Combine(outside, "secret.png"), 77, 33);
        TestPng.WriteHeader(Path.Combine(outside, "folder", "secret.png"), 77, 33);
        File.WriteAllText(Path.Combine(outside, "secret.ogg"), SecretMarker);
        File.WriteAllText(Path.Combine(outside, "secret.scene.json"), $$"""{ "objects": [ { "name": "{{SecretMarker}}" } ] }""");
        File.WriteAllText(Path.Combine(outside, "secret.json"), SecretMarker);
        File.WriteAllText(Path.Combine(outside, "wallpaper.json"), $$"""{ "name": "{{SecretMarker}}", "scenes": ["main.scene.json"] }""");
        File.WriteAllText(Path.Combine(wallpaper, "main.scene.json"), """{ "objects": [ { "name": "Camera", "components": [ { "type": "Camera" } ] } ] }""");
        File.WriteAllText(Path.Combine(wallpaper, "settings.json"), "{}");
    }

    public void Dispose()
    {
        try { Directory.Delete(top, recursive: true); }
        catch (IOException) { }
    }

    private void Link(string at, string target)
    {
        if (Directory.Exists(target)) Directory.CreateSymbolicLink(at, target);
        else File.CreateSymbolicLink(at, target);
    }

    // What loading the wallpaper folder says; a refused wallpaper is never built.
    private List<string> LoadWallpaper()
    {
        var problems = new List<SceneFileProblem>();
        var loaded = Wallpaper.TryLoad(wallpaper, problems);
        if (loaded is not null)
        {
            // Built all the same, to show what it would open.
            var engine = new Engine(randomSeed: 1);
            loaded.Apply(engine);
            return [$"loaded '{loaded.Name}' with {string.Join(", ", engine.Resources.Loaded.Values.Select(Opened))}"];
        }
        return problems.Select(p => p.ToString()).ToList();
    }

    // What the engine's resources say to a path loaded at run time, as scene building loads it.
    private List<string> LoadAtRunTime(string path)
    {
        var engine = new Engine(randomSeed: 1);
        engine.Resources.Root = res;
        var texture = engine.Resources.TryLoad<Texture>(path, out var refusal);
        var thrown = Assert.Throws<ArgumentException>(() => engine.Resources.Load<Sprite>(path));
        Assert.Null(texture);
        return [refusal, thrown.Message, .. engine.Resources.Loaded.Values.Select(Opened)];
    }

    // What the log says when the sprite setting is sent a value; the sprite shown stays.
    private List<string> SetSprite(string value)
    {
        SpriteRenderer? renderer = null;
        var rig = new MessagingRig(s =>
        {
            s.Engine.Resources.Root = res;
            renderer = s.CreateObject("Background").AddComponent<SpriteRenderer>();
            var setting = MessagingRig.Add<SpriteRosourceTexture>(s, "bg");
            setting.Renderer = renderer;
            setting.ResourceDir = "";
            setting.TestBG = "bgs/moon";
        });
        rig.DeliverSetting("bg", value);
        Assert.Equal("bgs/moon", renderer!.Sprite?.Name);
        return [.. rig.Log.Entries.Select(e => e.Message), .. rig.Engine.Resources.Loaded.Values.Select(Opened)];
    }

    private static string Opened(Asset a) => a switch
    {
        Sprite s => s.Texture.FilePath,
        Texture t => t.FilePath,
        AudioClip c => c.FilePath,
        _ => a.Name,
    };

    private const string Resources = """ "scenes": ["main.scene.json"], "resources": "res" """;

    // Where the path enters; the link planted (under the wallpaper folder) and its target (under the folder outside);
    // the keys of wallpaper.json (none: the link is wallpaper.json); the component of the scene's one object, if any.
    public static TheoryData<string, string, string, string?, string?> Places => new()
    {
        { "sprite path in a scene file", "res/evil.png", "secret.png", Resources, """{ "type": "SpriteRenderer", "Sprite": "evil" }""" },
        { "sound path in a scene file", "res/evil.ogg", "secret.ogg", Resources, """{ "type": "AudioSource", "Clip": "evil" }""" },
        { "folder on the way in a scene file", "res/more", "folder", Resources, """{ "type": "SpriteRenderer", "Sprite": "more/secret" }""" },
        { "texture loaded at run time", "res/evil.png", "secret.png", Resources, null },
        { "sprite setting's value", "res/evil.png", "secret.png", Resources, null },
        { "scenes of wallpaper.json", "evil.scene.json", "secret.scene.json", """ "scenes": ["main.scene.json", "evil.scene.json"] """, null },
        { "resources of wallpaper.json", "evil", "folder", """ "scenes": ["main.scene.json"], "resources": "evil" """, """{ "type": "SpriteRenderer", "Sprite": "secret" }""" },
        { "settings of wallpaper.json", "evil.json", "secret.json", Resources + """, "settings": "evil.json" """, null },
        { "material texture of wallpaper.json", "res/evil.png", "secret.png", Resources + """, "materials": { "Evil": { "texture": "evil" } }""", null },
        { "named sprite of wallpaper.json", "res/evil.png", "secret.png", Resources + """, "sprites": { "Evil": "evil" }""", null },
        { "wallpaper.json itself", Wallpaper.ManifestFileName, "wallpaper.json", null, null },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_link_that_leads_out_of_the_wallpaper_is_refused_and_the_secret_is_never_opened(string place, string link, string target,
        string? manifest, string? component)
    {
        Link(Path.Combine(wallpaper, link), Path.Combine(outside, target));
        if (manifest is not null) File.WriteAllText(Path.Combine(wallpaper, Wallpaper.ManifestFileName), "{" + manifest + "}");
        if (component is not null)
            File.WriteAllText(Path.Combine(wallpaper, "main.scene.json"), $$"""{ "objects": [ { "name": "Thing", "components": [ {{component}} ] } ] }""");

        var said = place switch
        {
            "texture loaded at run time" => LoadAtRunTime("evil"),
            "sprite setting's value" => SetSprite("evil"),
            _ => LoadWallpaper(),
        };

        string all = string.Join("\n", said);
        Assert.True(said.Exists(m => m.Contains(LeadsOut, StringComparison.Ordinal)), $"no refusal of the link for the {place}:\n{all}");
        Assert.DoesNotContain(SecretMarker, all, StringComparison.Ordinal);
        Assert.DoesNotContain("loaded '", all, StringComparison.Ordinal);
        Assert.False(said.Exists(m => m.StartsWith(outside, StringComparison.Ordinal)), $"an asset opened a file outside:\n{all}");
    }

    [Fact]
    public void Links_that_end_inside_load_from_their_real_file_and_links_that_loop_are_refused()
    {
        string moon = Path.Combine(res, "bgs", "moon.png");
        // A relative target is read from the link's own folder, and '..' in it from where the link really is.
        Link(Path.Combine(res, "alias.png"), Path.Combine("bgs", "moon.png"));
        Link(Path.Combine(res, "bgs", "back"), "..");
        // Out through one link and back in through another.
        Link(Path.Combine(outside, "folder", "into"), res);
        Link(Path.Combine(res, "round"), Path.Combine("..", "..", "outside", "folder", "into"));
        Link(Path.Combine(res, "loop.png"), "loop.png");
        Link(Path.Combine(res, "gone.png"), Path.Combine(outside, "none.png"));
        var resources = new Engine(randomSeed: 1).Resources;
        resources.Root = res;

        string[] paths = ["alias", "bgs/back/bgs/moon", "round/bgs/moon"];
        Assert.Equal([moon, moon, moon], paths.Select(p => resources.Load<Texture>(p)!.FilePath));
        Assert.Null(resources.TryLoad<Texture>("loop", out var loop));
        Assert.Equal("its links go round in a loop", loop);
        Assert.Null(resources.TryLoad<Texture>("gone", out var gone));
        Assert.Equal("", gone);
        Assert.Null(RealPath.Resolve(Path.Combine(res, "loop.png", "x")));
        // '..' after a link goes up from its target, as the system goes, not back to the folder the link is in.
        Link(Path.Combine(res, "out"), Path.Combine(outside, "folder"));
        Assert.Equal(Path.Combine(outside, "secret.png"), RealPath.Resolve(Path.Combine(res, "out", "..", "secret.png")));
        Assert.Equal(Path.Combine(res, "none", "x"), RealPath.Resolve(Path.Combine(res, "none", "x")));
    }
}
