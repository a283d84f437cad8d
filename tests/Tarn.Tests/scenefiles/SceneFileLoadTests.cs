/*
 * Checks that the JSON of a scene file becomes the live scene it describes. Loading has two steps:
 * SceneFileReader parses the text into a definition, and the engine then builds a scene by running
 * the definition's Populate, so one definition can be built several times or on another engine.
 * Load does both for the sample text or for JSON a test passes in. SceneFileFixture supplies the
 * named assets, the files on disk and a registry that also knows the probe components.
 */
namespace Tarn.Tests;

public sealed class SceneFileLoadTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case and disposes it afterwards, so
    /// every case has a temporary folder of its own.
    /// </summary>
    private readonly SceneFileFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    // Probe comes before Later, so its references to Later point forward.
    private const string Scene = """
        {
          "$schema": "../schema/tarn-scene.schema.json",
          "sky": "Sky",
          "objects": [
            { "name": "Main Camera", "tag": "MainCamera", "position": [0, 1, -10],
              "components": [ { "type": "Camera", "FieldOfView": 40, "Orthographic": true } ] },
            { "name": "Lake", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
              "components": [ { "type": "MeshRenderer", "Mesh": "Plane", "SharedMaterial": "Water" } ],
              "children": [
                { "name": "Lantern", "active": false, "position": [0, 1, 0],
                  "components": [
                    { "type": "ParticleSystem", "EmissionRateOverTime": 3, "StartColor": "#ff8800", "Gravity": [0, -9.5, 0] },
                    { "type": "SpriteRenderer", "Sprite": "Moon", "Color": [1, 0.5, 0.25, 0.5], "SortingOrder": 2 }
                  ] }
              ] },
            { "name": "Probe",
              "components": [ {
                "type": "SceneFileProbe",
                "Entries": [ { "Id": "a", "Prototype": "@Lake/Lantern", "Weight": 2, "Points": [[1, 2], [3, 4]] }, { "Id": "b" } ],
                "Single": { "Weight": 7 },
                "Target": "@Later#ISceneFileTarget",
                "Follow": "@Lake/Lantern",
                "Other": "@Later",
                "Cam": "@Main Camera#Camera",
                "Words": ["one", "two"],
                "Box": { "center": [0, 1, 0], "size": [4, 2, 4] },
                "Tint32": [255, 128, 0],
                "Turn": [0, 90, 0],
                "Big": 5000000000,
                "Precise": 0.1,
                "Optional": null,
                "Picture": "Moon",
                "Background": "bgs/moon",
                "Sound": "wind",
                "hidden": 0.75
              } ] },
            { "name": "Later", "components": [ { "type": "SceneFileTarget", "Label": "later" } ] }
          ]
        }
        """;

    /// <summary>
    /// Gives back the engine as well as the scene, because tests compare a component's assets with
    /// the very objects in that engine's resources. The scene's name comes from the file name:
    /// "test.scene.json" gives "test".
    /// </summary>
    private (Engine Engine, Scene Scene) Load(string json = Scene)
    {
        var engine = fixture.MakeEngine();
        var definition = SceneFileReader.For(engine, SceneFileFixture.Registry).Parse(json, "test.scene.json");
        return (engine, engine.CreateScene(definition.Name, definition.Populate));
    }

    [Fact]
    public void Objects_children_poses_and_component_values_come_from_the_file()
    {
        var (engine, scene) = Load();
        Assert.Equal("test", scene.Name);
        // Only top-level objects are roots, in file order; the lantern is a child of the lake and
        // so is not listed.
        Assert.Equal(["Main Camera", "Lake", "Probe", "Later"], scene.Roots.Select(r => r.Name));

        var camera = engine.MainCamera;
        Assert.NotNull(camera);
        Assert.Equal(40f, camera.FieldOfView);
        Assert.True(camera.Orthographic);
        Assert.Equal(0.3f, camera.NearClipPlane); // left out: keeps its initial value
        Assert.Equal(new Vec3(0, 1, -10), camera.Transform.Position);

        var lake = scene.Find("Lake")!;
        Assert.Equal(new Vec3(1, 2, 3), lake.Transform.LocalPosition);
        Assert.Equal(new Vec3(2, 2, 2), lake.Transform.LocalScale);
        // Compared to three decimals, because turning an angle into a rotation and back costs some
        // rounding.
        Assert.Equal(90f, lake.Transform.EulerAngles.Y, 3);
        var mesh = lake.GetComponent<MeshRenderer>()!;
        Assert.Equal(MeshShape.Plane, mesh.Mesh);
        Assert.Same(engine.Resources.GetNamed<Material>("Water"), mesh.SharedMaterial);

        // Find reaches the lantern although it is inactive. Its local (0, 1, 0) becomes (0, 2, 0)
        // by the lake's scale, is left alone by a turn about Y, and ends at (1, 4, 3) when the
        // lake's position (1, 2, 3) is added.
        var lantern = scene.Find("Lake/Lantern")!;
        Assert.False(lantern.ActiveSelf);
        Assert.Same(lake, lantern.Parent);
        // Child positions are local: the parent's turn and scale apply.
        Assert.Equal(new Vec3(1, 4, 3), lantern.Transform.Position);
        var particles = lantern.GetComponent<ParticleSystem>()!;
        Assert.Equal(3f, particles.EmissionRateOverTime);
        Assert.Equal(new Vec3(0, -9.5f, 0), particles.Gravity);
        // In "#ff8800" the hex pairs are 255, 136 and 0; with no fourth pair, alpha is 255.
        Assert.Equal((Color)new Color32(255, 136, 0, 255), particles.StartColor);
        // The file does not set the size, so this is the component's initial value.
        Assert.Equal(0.1f, particles.StartSize);
        var sprite = lantern.GetComponent<SpriteRenderer>()!;
        Assert.Same(engine.Resources.GetNamed<Sprite>("Moon"), sprite.Sprite);
        Assert.Equal(new Color(1, 0.5f, 0.25f, 0.5f), sprite.Color);
        Assert.Equal(2, sprite.SortingOrder);

        Assert.Same(engine.Resources.GetNamed<Material>("Sky"), scene.SkyMaterial);
    }

    /// <summary>
    /// The second case leaves out colour, start and end, so it expects a null colour and the
    /// initial span of 0 to 100.
    /// </summary>
    [Theory]
    [InlineData("""{ "color": "#ff0000", "start": 10, "end": 80 }""", true, 10f, 80f, 0f)]
    [InlineData("""{ "density": 0.05 }""", false, 0f, 100f, 0.05f)]
    public void The_fog_entry_gives_each_scene_a_fog_of_its_own(string entry, bool coloured, float start, float end, float density)
    {
        // With two dollar signs only doubled braces insert a value; single ones are plain JSON.
        string json = $$"""{ "fog": {{entry}}, "objects": [] }""";
        var engine = fixture.MakeEngine();
        var definition = SceneFileReader.For(engine).Parse(json, "fog.scene.json");
        var a = engine.CreateScene("a", definition.Populate);
        var b = engine.CreateScene("b", definition.Populate);

        var fog = a.Fog!;
        Assert.Equal(coloured ? Color.red : null, fog.Color);
        Assert.Equal((start, end, density), (fog.Start, fog.End, fog.Density));
        Assert.NotSame(fog, b.Fog);
        // The engine's fog is still that of the first scene, although a second has been created
        // since.
        Assert.Same(fog, engine.Fog);
        // Linear fog is half way at the middle of its span; exponential fog loses light at its density.
        float middle = (start + end) / 2f;
        // The first case has its middle at 45 and expects 0.5. The second has it at 50, where
        // density 0.05 gives 1 - exp(-2.5), about 0.918.
        Assert.Equal(density > 0 ? 1f - MathF.Exp(-density * middle) : 0.5f, fog.Amount(middle), 4);
    }

    [Fact]
    public void The_bloom_and_grade_entries_give_each_scene_its_own_and_keep_what_they_leave_out()
    {
        string json = """
            { "bloom": { "threshold": 0.6, "radius": 0.1 },
              "grade": { "exposure": -0.5, "tint": "#ff8000", "vignette": 0.25 },
              "objects": [] }
            """;
        var engine = fixture.MakeEngine();
        var definition = SceneFileReader.For(engine).Parse(json, "look.scene.json");
        var a = engine.CreateScene("a", definition.Populate);
        var b = engine.CreateScene("b", definition.Populate);

        var bloom = a.Bloom!;
        // The middle value, intensity, is not in the file and keeps its initial 1; so do contrast
        // and saturation in the grade below.
        Assert.Equal((0.6f, 1f, 0.1f), (bloom.Threshold, bloom.Intensity, bloom.Radius));
        var grade = a.Grade!;
        Assert.Equal((-0.5f, 1f, 1f, 0.25f), (grade.Exposure, grade.Contrast, grade.Saturation, grade.Vignette));
        // Hex 80 is 128, which as a fraction is 128/255 and not exactly one half.
        Assert.Equal(new Color(1f, 128 / 255f, 0f, 1f), grade.Tint);
        Assert.NotSame(bloom, b.Bloom);
        Assert.NotSame(grade, b.Grade);
        // These two are the ones the engine draws with, so the edits below are edits of the
        // picture and must show in its version.
        Assert.Same(bloom, engine.Bloom);
        Assert.Same(grade, engine.Grade);

        // A change is a change of the picture; writing the value already there is none.
        long before = engine.VisualVersion;
        grade.Exposure = -0.5f;
        Assert.Equal(before, engine.VisualVersion);
        bloom.Intensity = 2f;
        Assert.True(engine.VisualVersion > before, "a bloom's change was not counted as a change of the picture");
    }

    [Fact]
    public void References_records_and_assets_resolve_to_the_objects_and_components_of_the_scene()
    {
        var (engine, scene) = Load();
        var probe = scene.Find("Probe")!.GetComponent<SceneFileProbe>()!;
        var lantern = scene.Find("Lake/Lantern")!;
        var later = scene.Find("Later")!;

        Assert.Same(lantern.Transform, probe.Follow);
        Assert.Same(later, probe.Other);
        Assert.Same(later.GetComponent<SceneFileTarget>(), probe.Target);
        Assert.Equal("later", probe.Target!.Label);
        Assert.Same(scene.Find("Main Camera")!.GetComponent<Camera>(), probe.Cam);

        Assert.Equal(2, probe.Entries.Count);
        Assert.Equal(("a", 2f), (probe.Entries[0].Id, probe.Entries[0].Weight));
        Assert.Same(lantern, probe.Entries[0].Prototype);
        Assert.Equal([new Vec2(1, 2), new Vec2(3, 4)], probe.Entries[0].Points);
        // The second entry gives only its Id, so Weight is the 1 that a new record starts with.
        Assert.Equal(("b", 1f), (probe.Entries[1].Id, probe.Entries[1].Weight));
        Assert.Null(probe.Entries[1].Prototype);
        // A record the component made keeps what the file leaves out.
        Assert.Equal(("initial", 7f), (probe.Single.Id, probe.Single.Weight));

        Assert.Equal(["one", "two"], probe.Words);
        Assert.Equal(new Bounds(new Vec3(0, 1, 0), new Vec3(4, 2, 4)), probe.Box);
        // Three numbers are enough for a colour; alpha is then 255.
        Assert.Equal(new Color32(255, 128, 0, 255), probe.Tint32);
        Assert.Equal(90f, Rotations.ToEuler(probe.Turn).Y, 3);
        // Five billion is beyond the 2,147,483,647 an int can hold, so a reader going through 32
        // bits would fail here.
        Assert.Equal(5_000_000_000L, probe.Big);
        // Compared as a double with no tolerance: a value passed through float would come back as
        // about 0.1000000015.
        Assert.Equal(0.1, probe.Precise);
        Assert.Null(probe.Optional);
        Assert.Equal(0.75f, probe.Hidden);
        // "Moon" is a registered name while "bgs/moon" is a path under the resource root without
        // its extension; both find a sprite. The 64 by 32 size is the one the fixture wrote into
        // the PNG header.
        Assert.Same(engine.Resources.GetNamed<Sprite>("Moon"), probe.Picture);
        Assert.Equal((64, 32), (probe.Background!.Texture.Width, probe.Background.Texture.Height));
        Assert.EndsWith("wind.ogg", probe.Sound!.FilePath);
    }

    [Fact]
    public void Each_load_from_the_scene_list_builds_fresh_objects_lists_and_records()
    {
        var engine = fixture.MakeEngine();
        var definition = SceneFileReader.For(engine, SceneFileFixture.Registry).Parse(Scene, "test.scene.json");
        engine.SceneList.Add(definition.ToEntry());

        var first = engine.LoadScene(0)!.Find("Probe")!.GetComponent<SceneFileProbe>()!;
        // Both changes are made to the first scene's objects. If the definition handed out its own
        // list or record instead of building new ones, the second load would show them.
        first.Entries.Clear();
        first.Single.Id = "changed";
        var second = engine.LoadScene(0)!.Find("Probe")!.GetComponent<SceneFileProbe>()!;

        Assert.NotSame(first, second);
        Assert.Equal(2, second.Entries.Count);
        Assert.Equal("initial", second.Single.Id);
        // Looking up "Later" through the engine gives the second scene's object, and four roots
        // remain: loading again replaced the first scene instead of adding to it.
        Assert.Same(engine.Find("Later"), second.Other);
        Assert.Equal(4, engine.LoadedScenes[0].Roots.Count);
    }

    [Fact]
    public void A_scene_whose_asset_vanished_after_reading_is_refused_without_leaving_objects_behind()
    {
        // Two engines are needed: this one holds the assets, so parsing succeeds, and the build
        // then runs on one that lacks them.
        var reading = fixture.MakeEngine();
        var definition = SceneFileReader.For(reading, SceneFileFixture.Registry).Parse(Scene, "test.scene.json");
        var engine = new Engine(randomSeed: 1); // holds none of the named assets

        var ex = Assert.Throws<SceneFileException>(() => engine.CreateScene(definition.Name, definition.Populate));

        // The bracket after the file name begins the position, so the error still points into the
        // file although it arises while building, long after parsing.
        Assert.Contains("test.scene.json(", ex.Message);
        Assert.Contains("'Water'", ex.Message);
        // Main Camera stands before the lake in the file, so a build that stopped halfway without
        // cleaning up would have something to leave behind.
        Assert.Empty(engine.LoadedScenes);
        Assert.Equal(0, engine.ObjectCount);
    }

    [Fact]
    public void Components_of_a_file_get_their_steps_after_every_value_is_set()
    {
        var (engine, scene) = Load("""
            { "objects": [
              { "name": "Loader", "components": [ { "type": "MainTarnSceneLoader", "NextSceneIndex": 0 } ] },
              { "name": "Sound", "components": [ { "type": "AudioSource", "Clip": "wind", "PlayOnAwake": true } ] },
              { "name": "Quiet", "components": [ { "type": "AudioSource", "Clip": "wind", "enabled": false } ] }
            ] }
            """);
        Assert.Equal(0, scene.Find("Loader")!.GetComponent<MainTarnSceneLoader>()!.NextSceneIndex);
        // The enable step saw the clip the file gave.
        Assert.True(scene.Find("Sound")!.GetComponent<AudioSource>()!.IsPlaying);
        // The lower-case "enabled" entry sets the component's own Enabled state.
        var quiet = scene.Find("Quiet")!.GetComponent<AudioSource>()!;
        Assert.False(quiet.Enabled);
        Assert.False(quiet.IsPlaying, "a component the file disables gets no enable step");
    }

    [Fact]
    public void The_default_registry_holds_the_concrete_public_components_of_the_library()
    {
        var registry = ComponentRegistry.Default;
        foreach (var name in new[] { "Camera", "MeshRenderer", "SpriteRenderer", "ParticleSystem", "AudioSource", "TextLabel", "TapToOpenSettings", "MainTarnSceneLoader" })
            Assert.True(registry.TryGet(name, out _), $"'{name}' should be a known component");
        Assert.False(registry.TryGet("Renderer", out _), "an abstract base cannot be added to an object");
        // With must return a new registry and leave Default alone; otherwise the result here would
        // hang on whether the fixture's registry had been made yet.
        Assert.False(registry.TryGet("SceneFileProbe", out _), "test components are known only to a registry that adds them");
    }

    // Tools read what a file sets without building it: constants are given, anything else is not.
    [Fact]
    public void A_parsed_component_gives_its_constant_parameters_and_nothing_else()
    {
        // The reader is made without an engine: parsing alone is enough to look at parameters, and
        // no scene is built.
        var scene = new SceneFileReader().Parse("""
            { "objects": [
              { "name": "Camera", "tag": "MainCamera", "components": [ { "type": "Camera", "FieldOfView": 40 } ] },
              { "name": "Watcher", "components": [ { "type": "Parallax3DScroller", "lookAt": "@Camera" } ] } ] }
            """, "constants.scene.json");
        var camera = scene.Objects[0].Components[0];
        Assert.True(camera.TryGetConstant("FieldOfView", out var fov), "the field of view the file sets was not found");
        // The constant comes back as a plain object, so Convert takes it whatever numeric type the
        // reader chose, where a cast would demand the exact one.
        Assert.Equal(40f, Convert.ToSingle(fov, System.Globalization.CultureInfo.InvariantCulture));
        Assert.False(camera.TryGetConstant("Orthographic", out _), "a parameter the file leaves out was reported as set");
        Assert.False(scene.Objects[1].Components[0].TryGetConstant("lookAt", out _), "a reference was reported as a constant");
    }
}
