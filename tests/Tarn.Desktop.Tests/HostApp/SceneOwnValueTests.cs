namespace Tarn.Desktop.Tests;

/// <summary>
/// Settings left to the scene (a choice option or a default of null) and colours sent as HTML texts: what the host
/// app sends at "listSettings", when it asks for a restart, and what its settings file keeps.
/// </summary>
public sealed class SceneOwnValueTests : IDisposable
{
    private const string Manifest = """
        {
          "proxyObject": "Proxy",
          "settings": [
            { "key": "Picture", "control": "choice", "default": null,
              "options": [ { "label": "Layers (scene's own)", "value": null }, { "label": "Flat", "value": "2D" } ] },
            { "key": "Speed", "control": "slider", "min": 0, "max": 100, "default": null },
            { "key": "Clouds", "control": "colour", "format": "html", "default": "#FFFFFF", "swatches": [ "#FFFFFF", "#6E768780" ] },
            { "key": "Tint", "control": "colour", "default": "#0000FF" }
          ]
        }
        """;

    private readonly TempFolder temp = new();
    private readonly string manifestPath;
    private readonly List<string> toScene = new();
    private Engine engine = null!;
    private SimulatedHostApp host = null!;
    private int restarts;

    public SceneOwnValueTests() => manifestPath = temp.Write("wallpaper/settings.json", Manifest);

    public void Dispose()
    {
        host?.Dispose();
        temp.Dispose();
    }

    private UserSettingsStore Store => UserSettingsStore.ForWallpaper("lake", Path.Combine(temp.Path, "config"));

    // A fresh process on the same config folder: the scene asks, the host app answers.
    private void Launch()
    {
        host?.Dispose();
        engine = new Engine(randomSeed: 1);
        // As a session opens it: the manifest read from its file, the wallpaper's store under the config root.
        host = new SimulatedHostApp(engine, SettingsManifest.Load(manifestPath), Store);
        toScene.Clear();
        restarts = 0;
        host.WireMessage += (d, t) => { if (d == WireDirection.ToScene) toScene.Add(t); };
        host.RestartRequested += () => restarts++;
        engine.CreateScene("main", s =>
        {
            s.CreateObject("Proxy").AddComponent<EventsProxy>();
            s.CreateObject("Settings").AddComponent<Settings>();
        });
        engine.Step(1 / 60f);
        engine.Step(1 / 60f);
    }

    private static string Sent(string key, string value) => $"tarn.settings;onSettingChange;PARAMETERS;key&{key}&value&{value}&";

    [Fact]
    public void Settings_left_to_the_scene_are_not_sent_at_list_settings_and_html_colours_go_as_html()
    {
        Launch();
        Assert.Equal([Sent("Clouds", "%23FFFFFF"), Sent("Tint", "-16776961")], toScene);
        Assert.Null(host.GetValue("Picture"));
        Assert.Null(host.GetValue("Speed"));

        host.SetValue("Clouds", new Color32(255, 0, 0, 128));
        host.SetValue("Tint", new Color32(255, 0, 0, 128));
        Assert.Equal([Sent("Clouds", "%23FF000080"), Sent("Tint", "-2130771968")], toScene.Skip(2));
        // The swatches are read in the entry's format: eight digits end with the alpha.
        Assert.Equal([new Color32(255, 255, 255, 255), new Color32(110, 118, 135, 128)], host.Manifest.Settings[2].Swatches);
    }

    [Fact]
    public void Going_back_to_the_scene_s_own_sends_nothing_and_asks_for_one_restart_which_answers_without_the_key()
    {
        Launch();
        host.SetValue("Picture", "2D");
        Assert.Equal(0, restarts);
        Assert.Equal(Sent("Picture", "2D"), toScene[^1]);
        int sent = toScene.Count;

        host.SetValue("Picture", null);
        Assert.Equal(1, restarts);
        Assert.Equal(sent, toScene.Count);
        // Choosing it again, or choosing it while nothing was sent, asks for nothing.
        host.SetValue("Picture", null);
        host.SetValue("Speed", null);
        Assert.Equal(1, restarts);

        // The restarted scene asks again: the choice is remembered and not sent.
        Launch();
        Assert.Null(host.GetValue("Picture"));
        // Kept as the user's choice, not as a value never set: the file holds a null for it.
        var stored = Store.Load().Values;
        Assert.True(stored.ContainsKey("Picture") && stored["Picture"] is null, "the choice of the scene's own was not kept");
        Assert.DoesNotContain(toScene, t => t.Contains("Picture", StringComparison.Ordinal));
    }

    [Fact]
    public void A_reset_that_takes_several_settings_back_to_the_scene_asks_for_one_restart()
    {
        Launch();
        host.SetValue("Picture", "2D");
        host.SetValue("Speed", 70.0);
        host.SetValue("Clouds", "#000000");
        int sent = toScene.Count;

        host.ResetToDefaults();

        Assert.Equal(1, restarts);
        Assert.Equal([Sent("Clouds", "%23FFFFFF")], toScene.Skip(sent));
    }

    [Theory]
    [InlineData("")]
    [InlineData("Layers (scene's own)")]
    public void The_empty_text_or_the_option_s_label_chooses_the_scene_s_own(string text)
    {
        var picture = SettingsManifest.Parse(Manifest, "m").Settings[0];
        Assert.True(picture.TryNormalise(text, out var normalised, out _));
        Assert.Null(normalised);
        Assert.True(picture.TryNormalise("2D", out normalised, out _));
        Assert.Equal("2D", normalised);
        Assert.False(picture.TryNormalise("Flat", out _, out var fault), "a label other than the scene's own is no value");
        Assert.Contains("the scene's own: 'Layers (scene's own)'", fault);
    }

    [Fact]
    public void Old_settings_files_of_strings_load_and_a_chosen_scene_s_own_is_kept_as_null()
    {
        // As written before settings could be left to the scene: strings only.
        temp.Write(Path.GetRelativePath(temp.Path, Store.FilePath), """{ "values": { "Picture": "2D", "Clouds": "#C7B3F2", "Speed": "40" } }""");
        Launch();
        Assert.Empty(host.Problems);
        Assert.Contains(Sent("Picture", "2D"), toScene);
        Assert.Contains(Sent("Clouds", "%23C7B3F2"), toScene);
        Assert.Contains(Sent("Speed", "40"), toScene);

        host.SetValue("Picture", null);
        Assert.Contains("\"Picture\": null", File.ReadAllText(Store.FilePath));
        var values = Store.Load().Values;
        Assert.True(values.ContainsKey("Picture") && values["Picture"] is null);

        // A null for a setting that has no scene's own is refused like any stored value the manifest does not allow.
        Store.Save(new Dictionary<string, string?> { ["Tint"] = null });
        Launch();
        Assert.Contains("'Tint'", Assert.Single(host.Problems));
        Assert.Contains(Sent("Tint", "-16776961"), toScene);
    }
}
