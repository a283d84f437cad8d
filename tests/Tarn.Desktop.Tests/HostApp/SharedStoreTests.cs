namespace Tarn.Desktop.Tests;

/// <summary>
/// Two host apps on one wallpaper's store, as a previewer and the desktop host (or its settings window) have it: neither
/// writes over the other's change, and each follows what the other wrote.
/// </summary>
public sealed class SharedStoreTests : IDisposable
{
    private readonly TempFolder temp = new();
    private const string Manifest = """
        {
          "proxyObject": "Proxy",
          "settings": [
            { "key": "Speed", "control": "slider", "min": 0, "max": 100, "step": 5, "default": 50 },
            { "key": "DoubleTap", "title": "Double tap", "control": "toggle", "default": true },
            { "key": "Sign", "control": "text", "default": "hello" },
            { "key": "Picture", "control": "choice", "default": null,
              "options": [ { "label": "The scene's own", "value": null }, { "label": "Flat", "value": "2D" } ] }
          ]
        }
        """;

    private readonly SettingsManifest manifest = SettingsManifest.Parse(Manifest, "settings.json");
    private readonly List<SimulatedHostApp> opened = new();

    public void Dispose()
    {
        foreach (var host in opened) host.Dispose();
        temp.Dispose();
    }

    // A process of its own: an engine with no scene, whose wire texts to the scene are recorded.
    private (SimulatedHostApp Host, List<string> ToScene) Open(float writeInterval = SimulatedHostApp.SaveInterval, bool sendsToScene = true)
    {
        var sent = new List<string>();
        var host = new SimulatedHostApp(new Engine(randomSeed: 1), manifest, new UserSettingsStore(Path.Combine(temp.Path, "lake")))
        {
            WriteInterval = writeInterval,
            SendsToScene = sendsToScene,
        };
        host.WireMessage += (direction, text) => { if (direction == WireDirection.ToScene) sent.Add(text); };
        opened.Add(host);
        return (host, sent);
    }

    // An update after the write interval: what waits is written.
    private static void Write(SimulatedHostApp host) => host.Update(SimulatedHostApp.SaveInterval);

    // An update after the longest follow interval: the file is read whole, whatever its stamp says.
    private static void Follow(SimulatedHostApp host) => host.Update(SimulatedHostApp.FollowReadInterval);

    private Dictionary<string, string?> OnDisk() => new UserSettingsStore(Path.Combine(temp.Path, "lake")).Load().Values;

    [Fact]
    public void Neither_writes_over_the_others_change_and_each_takes_over_what_the_other_wrote()
    {
        var (a, toSceneA) = Open();
        var (b, toSceneB) = Open();

        a.SetValue("Speed", 70.0);
        b.SetValue("DoubleTap", false);
        Write(b);
        Write(a);
        Assert.Equal(new Dictionary<string, string?> { ["Speed"] = "70", ["DoubleTap"] = "False" }, OnDisk());
        // A's write read B's change on the way and sent it to A's scene.
        Assert.Equal("False", a.GetValue("DoubleTap"));
        Assert.Contains(toSceneA, t => t.Contains("DoubleTap") && t.Contains("False"));

        toSceneB.Clear();
        Follow(b);
        Assert.Equal("70", b.GetValue("Speed"));
        Assert.Single(toSceneB, t => t.Contains("Speed") && t.Contains("70"));
        Follow(b);
        Assert.Single(toSceneB);

        // A change not written yet is newer than the file's: following keeps it, and its write wins.
        b.SetValue("Speed", 15.0);
        b.Update(0.01f);
        b.SetValue("Speed", 20.0);
        a.SetValue("Speed", 90.0);
        Write(a);
        b.Update(SimulatedHostApp.FollowCheckInterval);
        Assert.Equal("20", b.GetValue("Speed"));
        Write(b);
        Follow(a);
        Assert.Equal("20", a.GetValue("Speed"));
        Assert.Equal("20", OnDisk()["Speed"]);
    }

    [Fact]
    public void A_reset_or_a_return_to_the_scenes_own_value_elsewhere_is_followed_and_asks_for_a_restart_once()
    {
        var (a, _) = Open();
        var (b, toSceneB) = Open();
        int restarts = 0;
        b.RestartRequested += () => restarts++;
        a.SetValue("Picture", "2D");
        a.SetValue("Speed", 10.0);
        Write(a);
        Follow(b);
        Assert.Equal("2D", b.GetValue("Picture"));

        a.ResetToDefaults();
        toSceneB.Clear();
        Follow(b);
        Follow(b);

        Assert.Null(b.GetValue("Picture"));
        Assert.Equal("50", b.GetValue("Speed"));
        Assert.Empty(OnDisk());
        Assert.Single(toSceneB, t => t.Contains("Speed") && t.Contains("50"));
        Assert.Equal(1, restarts);
    }

    [Fact]
    public void Updates_follow_the_file_by_themselves_and_write_at_the_interval_asked()
    {
        var (a, _) = Open(writeInterval: 0.1f);
        var (b, _) = Open();
        // The first change is written at the next update; those after it wait for the interval.
        a.SetValue("Sign", "first");
        a.Update(0.01f);
        Assert.Equal("first", OnDisk()["Sign"]);
        a.SetValue("Sign", "from a");
        a.Update(0.05f);
        Assert.Equal("first", OnDisk()["Sign"]);
        a.Update(0.05f);
        Assert.Equal("from a", OnDisk()["Sign"]);

        b.Update(SimulatedHostApp.FollowCheckInterval);
        Assert.Equal("from a", b.GetValue("Sign"));
    }

    [Fact]
    public void A_settings_screen_of_its_own_sends_nothing_to_a_scene_and_the_wallpaper_s_process_follows_it()
    {
        var (screen, toScreenScene) = Open(sendsToScene: false);
        var (wallpaper, toScene) = Open();
        screen.SetValue("Speed", 35.0);
        Write(screen);
        Assert.Empty(toScreenScene);

        Follow(wallpaper);
        Assert.Single(toScene, t => t.Contains("Speed") && t.Contains("35"));
    }
}
