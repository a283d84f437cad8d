/*
 * Runs one wire text per case against a full scene parsed from JSON and compares what a named
 * reader returns before and after it. The constructor registers the resources, parses and creates
 * the scene and steps once, and xUnit repeats this for each row, so no row sees another's changes.
 * The test then finds its reader by name, checks the starting value, sends the text over the host
 * bridge, steps, and reads again. Texts that the scene sends out to the host are gathered in a
 * list along the way.
 */
using System.Globalization;

namespace Tarn.Tests;

/// <summary>
/// A wallpaper scene read from its file, with one controller of every kind, driven by the host app's wire
/// texts through the proxy's host-callable Receive; each case checks the scene object its setting changes.
/// </summary>
public sealed class SettingsSceneFileTests : IDisposable
{
    /// <summary>
    /// The starting values here are the "before" column of the theory below, and the SettingKey
    /// texts are its first column, so change them together. "day" is listed twice under Skyboxes
    /// with different materials, which lets the "Sky" row show that the first entry wins. Mine,
    /// Other and Clouds share one material, so a colour meant for one could be seen leaking to the
    /// rest.
    /// </summary>
    private const string SceneJson = """
        {
          "sky": "Dusk",
          "objects": [
            { "name": "EventsProxy", "components": [ { "type": "EventsProxy" } ] },
            { "name": "Lamp" },
            { "name": "Stars", "children": [ { "name": "A" }, { "name": "B" } ] },
            { "name": "Mine", "components": [ { "type": "MeshRenderer", "SharedMaterial": "Shared" } ] },
            { "name": "Other", "components": [ { "type": "MeshRenderer", "SharedMaterial": "Shared" } ] },
            { "name": "Clouds", "components": [ { "type": "MeshRenderer", "SharedMaterial": "Shared" } ] },
            { "name": "Background", "components": [ { "type": "SpriteRenderer" } ] },
            { "name": "Label", "components": [ { "type": "TextLabel", "Text": "title" } ] },
            { "name": "Sound", "components": [ { "type": "AudioSource" } ] },
            { "name": "Wallpaper", "components": [ { "type": "TapToOpenSettings" } ] },
            { "name": "Fire", "components": [ { "type": "ParticleSystem", "EmissionRateOverTime": 20, "StartSize": 0.5 } ] },
            { "name": "Spinner", "components": [ { "type": "Rotation", "RotationSpeed": [0, 30, 0] } ] },
            { "name": "Box", "scale": [2, 2, 2] },
            { "name": "Emitter", "components": [ { "type": "SpawnerTimeEmitter" } ] },
            { "name": "Scaler", "components": [ { "type": "SpawnerRandomScale" } ] },
            { "name": "Settings", "components": [
                { "type": "Settings" },
                { "type": "SceneObjectVisibilitySettingController", "SettingKey": "Lamp.Visible", "GameObj": "@Lamp" },
                { "type": "ObjectsVisibilitySetting", "SettingKey": "Stars.Visible", "Target": ["@Stars/A", "@Stars/B"] },
                { "type": "MaterialColorSetting", "SettingKey": "Mine.Color", "TargetRenderer": "@Mine" },
                { "type": "BackgroundCloudsColorSetting", "SettingKey": "Clouds.Color", "Target": "@Clouds" },
                { "type": "SkyboxMaterialSetting", "SettingKey": "Sky",
                  "Skyboxes": [ { "id": "day", "Material": "Day" }, { "id": "night", "Material": "Night" }, { "id": "day", "Material": "Night" } ] },
                { "type": "SpriteRosourceTexture", "SettingKey": "Background", "Renderer": "@Background" },
                { "type": "UITextSettingController", "SettingKey": "Title", "TextComponent": "@Label" },
                { "type": "AudioSourceVolumeSetting", "SettingKey": "Volume", "Source": "@Sound" },
                { "type": "FramesPerSecondSettingController", "SettingKey": "FramesPerSecond", "DefaultFrameRate": 25 },
                { "type": "OpenSettingsOnDoubleTapController", "SettingKey": "OpenSettingsOnDoubleTap" },
                { "type": "ParticleSystemIntensitySetting", "SettingKey": "Fire.Rate", "targetParticleSystem": ["@Fire"] },
                { "type": "ParticlesSystemParticleSizeSetting", "SettingKey": "Fire.Size", "targetParticleSystem": ["@Fire"] },
                { "type": "RotationSpeedSetting", "SettingKey": "Spin", "RotationBehaviour": "@Spinner" },
                { "type": "ScaleSetting", "SettingKey": "Box.Scale", "targets": ["@Box"] },
                { "type": "SpawnerEmitterCountSetting", "SettingKey": "Emitter.Count", "Emitter": "@Emitter" },
                { "type": "SpawnerEmitterIntensitySetting", "SettingKey": "Emitter.Intensity", "Emitter": "@Emitter" },
                { "type": "SpawnerScaleSetting", "SettingKey": "Spawn.Scale", "Scale": "@Scaler" }
              ] }
          ]
        }
        """;

    private readonly SpriteFolder sprites = new();
    private readonly MemoryLogSink log = new();
    private readonly List<string> outbound = new();
    private readonly Engine engine;

    public SettingsSceneFileTests()
    {
        engine = new Engine(randomSeed: 1);
        engine.Log.AddSink(log);
        // Must be registered before the scene exists, since the proxy's request for the settings
        // list has already gone out when the constructor returns. Unlike a handler that drops the
        // text, this one stores it for the first assertion of the test.
        engine.HostBridge.RegisterClass(EventsProxy.HOST_CLASS_NAME,
            new HostClass(() => new object()).WithStatic(EventsProxy.HOST_RECEIVE_METHOD, outbound.Add));
        // Set before the scene is created, because the background setting loads its test sprite
        // "bgs/01" at start.
        engine.Resources.Root = sprites.Root;
        engine.Resources.Register("Shared", new Material { Color = new Color(0.5f, 0.5f, 0.5f) });
        // These materials get no Name here, yet the "Sky" reader returns "Dusk" or "Day": the name
        // it sees is the key they are registered under.
        foreach (var name in new[] { "Dusk", "Day", "Night" }) engine.Resources.Register(name, new Material());
        var definition = SceneFileReader.For(engine).Parse(SceneJson, "settings.scene.json");
        engine.CreateScene(definition.Name, definition.Populate);
        // This frame lets the components start, which the "before" values rely on: the frame rate
        // is already 25 and the background already shows "bgs/01".
        engine.Step(1 / 60f);
    }

    public void Dispose() => sprites.Dispose();

    /// <summary>
    /// At most three decimals, so float noise in a result such as 0.6 does not break the text
    /// comparison, and a point as separator whatever the machine's culture.
    /// </summary>
    private static string Invariant(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// Gives red, green, blue and alpha in that order, such as "0.5 0.5 0.5 1" for opaque grey.
    /// </summary>
    private static string Rgba(Color c) => $"{Invariant(c.r)} {Invariant(c.g)} {Invariant(c.b)} {Invariant(c.a)}";

    // What each case reads back from the scene, as text.
    private static readonly Dictionary<string, Func<Engine, string>> Readers = new()
    {
        ["Lamp"] = e => e.Find("Lamp")!.ActiveSelf.ToString(),
        ["Stars"] = e => $"{e.Find("Stars/A")!.ActiveSelf} {e.Find("Stars/B")!.ActiveSelf}",
        ["Mine"] = e => Rgba(e.Find("Mine")!.GetComponent<MeshRenderer>()!.Material.Color),
        ["Other"] = e => Rgba(e.Find("Other")!.GetComponent<MeshRenderer>()!.SharedMaterial!.Color),
        ["Clouds"] = e => Rgba(e.Find("Clouds")!.GetComponent<MeshRenderer>()!.Material.Color),
        ["Sky"] = e => e.SkyMaterial?.Name ?? "none",
        ["Background"] = e => e.Find("Background")!.GetComponent<SpriteRenderer>()!.Sprite?.Name ?? "none",
        ["Label"] = e => e.Find("Label")!.GetComponent<TextLabel>()!.Text,
        ["Volume"] = e => Invariant(e.Find("Sound")!.GetComponent<AudioSource>()!.Volume),
        ["FrameRate"] = e => $"{e.Pacing.TargetFrameRate} vsync {e.Pacing.VSyncCount}",
        ["Tap"] = e => e.Find("Wallpaper")!.GetComponent<TapToOpenSettings>()!.Enabled.ToString(),
        ["FireRate"] = e => Invariant(e.Find("Fire")!.GetComponent<ParticleSystem>()!.EmissionRateOverTime),
        ["FireSize"] = e => Invariant(e.Find("Fire")!.GetComponent<ParticleSystem>()!.StartSize),
        ["Spin"] = e => Invariant(e.Find("Spinner")!.GetComponent<Rotation>()!.RotationSpeed.Y),
        ["Box"] = e => Invariant(e.Find("Box")!.Transform.LocalScale.X),
        ["Emitter"] = e => $"{Invariant(e.Find("Emitter")!.GetComponent<SpawnerEmitter>()!.Intensity)} count {Invariant(e.Find("Emitter")!.GetComponent<SpawnerEmitter>()!.Count)}",
        ["SpawnScale"] = e => Invariant(e.Find("Scaler")!.GetComponent<SpawnerRandomScale>()!.ScaleFactor),
    };

    /// <summary>
    /// The columns are key, wire value, reader, text before and text after. Several results build
    /// on the value in the scene file: 25 halves the particle size 0.5 and the box scale 2, 100
    /// turns the rate 20 into 80, and -100 turns the spin 30 into -120. Both emitter keys change
    /// Intensity and leave Count at 0.5. "45%26" decodes to "45&amp;" and is still read as 45,
    /// while "abc" keeps the default of 25. Rows with equal before and after texts show that
    /// nothing changed.
    /// </summary>
    [Theory]
    [InlineData("Lamp.Visible", "false", "Lamp", "True", "False")]
    [InlineData("Stars.Visible", "FALSE", "Stars", "True True", "False False")]
    [InlineData("Mine.Color", "-16776961", "Mine", "0.5 0.5 0.5 1", "0 0 1 1")]
    [InlineData("Mine.Color", "-16776961", "Other", "0.5 0.5 0.5 1", "0.5 0.5 0.5 1")]
    [InlineData("Clouds.Color", "%23FF0000", "Clouds", "0.5 0.5 0.5 1", "1 0 0 1")]
    [InlineData("Clouds.Color", "rgb", "Clouds", "0.5 0.5 0.5 1", "0 0 0 0")]
    [InlineData("Sky", "day", "Sky", "Dusk", "Day")]
    [InlineData("Sky", "dawn", "Sky", "Dusk", "Dusk")]
    [InlineData("Background", "night", "Background", "bgs/01", "bgs/night")]
    [InlineData("Background", "..%2F..%2Foutside", "Background", "bgs/01", "bgs/01")]
    [InlineData("Title", "a+b", "Label", "title", "a b")]
    [InlineData("Volume", "25", "Volume", "1", "0.25")]
    [InlineData("FramesPerSecond", "45%26", "FrameRate", "25 vsync 0", "45 vsync 0")]
    [InlineData("FramesPerSecond", "abc", "FrameRate", "25 vsync 0", "25 vsync 0")]
    [InlineData("OpenSettingsOnDoubleTap", "false", "Tap", "True", "False")]
    [InlineData("Fire.Rate", "100", "FireRate", "20", "80")]
    [InlineData("Fire.Rate", "-20", "FireRate", "20", "0")]
    [InlineData("Fire.Size", "25", "FireSize", "0.5", "0.25")]
    [InlineData("Spin", "-100", "Spin", "30", "-120")]
    [InlineData("Spin", "1", "Spin", "30", "0.6")]
    [InlineData("Box.Scale", "25", "Box", "2", "1")]
    [InlineData("Emitter.Count", "80", "Emitter", "0.5 count 0.5", "0.8 count 0.5")]
    [InlineData("Emitter.Intensity", "10", "Emitter", "0.5 count 0.5", "0.1 count 0.5")]
    [InlineData("Spawn.Scale", "75", "SpawnScale", "0.5", "0.75")]
    public void A_wire_text_through_Receive_changes_the_scene_object_of_its_setting(string key, string wireValue, string reader, string before, string after)
    {
        // Exact equality: by now the scene has asked the host for its settings once and has sent
        // nothing else.
        Assert.Equal(["tarn.settings;listSettings;STRING;"], outbound);
        // The readers are static and shared by the cases, so they take the engine as an argument
        // and keep no state of their own.
        var read = Readers[reader];
        // Without this check a row could pass although its value was there from the start.
        Assert.Equal(before, read(engine));

        // The value goes in as the row gives it, already percent-encoded where needed, and the '&'
        // after it marks its end.
        engine.HostBridge.SendMessage("EventsProxy", "Receive", $"tarn.settings;onSettingChange;PARAMETERS;key&{key}&value&{wireValue}&");
        engine.Step(1 / 60f);

        Assert.Equal(after, read(engine));
    }
}
