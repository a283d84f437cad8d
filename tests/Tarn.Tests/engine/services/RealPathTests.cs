namespace Tarn.Tests;

/// <summary>
/// Links are followed before a path is checked against its folder: in every place a path enters, a link planted
/// inside the wallpaper that points at a secret outside it is refused, with the link's own reason, and the secret is
/// never opened. Links that stay inside work.
/// </summary>
[Collection("StaticHubs")]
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

    private void Manifest(string extra) =>
        File.WriteAllText(Path.Combine(wallpaper, Wallpaper.ManifestFileName), $$"""{ "scenes": ["main.scene.json"], "resources": "res"{{extra}} }""");

    private void Scene(string component) =>
        File.WriteAllText(Path.Combine(wallpaper, "main.scene.json"), $$"""{ "objects": [ { "name": "Thing", "components": [ {{component}} ] } ] }""");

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

    private static string Opened(Asset a) => a switch
    {
        Sprite s => s.Texture.FilePath,
        Texture t => t.FilePath,
        AudioClip c => c.FilePath,
        _ => a.Name,
    };

    public static TheoryData<string> Places =>
    [
        "sprite path in a scene file", "sound path in a scene file", "folder on the way in a scene file",
        "texture loaded at run time", "sprite setting's value",
        "scenes of wallpaper.json", "resources of wallpaper.json", "settings of wallpaper.json",
        "material texture of wallpaper.json", "named sprite of wallpaper.json", "wallpaper.json itself",
    ];

    [Theory]
    [MemberData(nameof(Places))]
    public void A_link_that_leads_out_of_the_wallpaper_is_refused_and_the_secret_is_never_opened(string place)
    {
        Manifest("");
        List<string> said;
        switch (place)
        {
            case "sprite path in a scene file":
                Link(Path.Combine(res, "evil.png"), Path.Combine(outside, "secret.png"));
                Scene("""{ "type": "SpriteRenderer", "Sprite": "evil" }""");
                said = LoadWallpaper();
                break;
            case "sound path in a scene file":
                Link(Path.Combine(res, "evil.ogg"), Path.Combine(outside, "secret.ogg"));
                Scene("""{ "type": "AudioSource", "Clip": "evil" }""");
                said = LoadWallpaper();
                break;
            case "folder on the way in a scene file":
                Link(Path.Combine(res, "more"), Path.Combine(outside, "folder"));
                Scene("""{ "type": "SpriteRenderer", "Sprite": "more/secret" }""");
                said = LoadWallpaper();
                break;
            case "texture loaded at run time":
            {
                Link(Path.Combine(res, "evil.png"), Path.Combine(outside, "secret.png"));
                var engine = new Engine(randomSeed: 1);
                engine.Resources.Root = res;
                var texture = engine.Resources.TryLoad<Texture>("evil", out var refusal);
                var thrown = Assert.Throws<ArgumentException>(() => engine.Resources.Load<Sprite>("evil"));
                said = [refusal, thrown.Message, .. engine.Resources.Loaded.Values.Select(Opened)];
                Assert.Null(texture);
                break;
            }
            case "sprite setting's value":
            {
                Link(Path.Combine(res, "evil.png"), Path.Combine(outside, "secret.png"));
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
                rig.DeliverSetting("bg", "evil");
                Assert.Equal("bgs/moon", renderer!.Sprite?.Name);
                said = [.. rig.Log.Entries.Select(e => e.Message), .. rig.Engine.Resources.Loaded.Values.Select(Opened)];
                break;
            }
            case "scenes of wallpaper.json":
                Link(Path.Combine(wallpaper, "evil.scene.json"), Path.Combine(outside, "secret.scene.json"));
                File.WriteAllText(Path.Combine(wallpaper, Wallpaper.ManifestFileName), """{ "scenes": ["main.scene.json", "evil.scene.json"] }""");
                said = LoadWallpaper();
                break;
            case "resources of wallpaper.json":
                Link(Path.Combine(wallpaper, "evil"), Path.Combine(outside, "folder"));
                File.WriteAllText(Path.Combine(wallpaper, Wallpaper.ManifestFileName), """{ "scenes": ["main.scene.json"], "resources": "evil" }""");
                Scene("""{ "type": "SpriteRenderer", "Sprite": "secret" }""");
                said = LoadWallpaper();
                break;
            case "settings of wallpaper.json":
                Link(Path.Combine(wallpaper, "evil.json"), Path.Combine(outside, "secret.json"));
                Manifest(""", "settings": "evil.json" """);
                said = LoadWallpaper();
                break;
            case "material texture of wallpaper.json":
                Link(Path.Combine(res, "evil.png"), Path.Combine(outside, "secret.png"));
                Manifest(""", "materials": { "Evil": { "texture": "evil" } }""");
                said = LoadWallpaper();
                break;
            case "named sprite of wallpaper.json":
                Link(Path.Combine(res, "evil.png"), Path.Combine(outside, "secret.png"));
                Manifest(""", "sprites": { "Evil": "evil" }""");
                said = LoadWallpaper();
                break;
            case "wallpaper.json itself":
                File.Delete(Path.Combine(wallpaper, Wallpaper.ManifestFileName));
                Link(Path.Combine(wallpaper, Wallpaper.ManifestFileName), Path.Combine(outside, "wallpaper.json"));
                said = LoadWallpaper();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(place), place, "no such place");
        }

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
