/*
 * Drives settings whose target and parameter are named in the scene file and checks the values
 * that land on lights, fog, grade, materials and object activity. xUnit builds the class anew for
 * each case, so the constructor has parsed SceneJson, created the scene and stepped the engine
 * once before a test body runs. Most tests then call Send, which passes a wire text over the host
 * bridge to the EventsProxy object and steps again, and read the result back through the engine or
 * the log. The fault cases and the copy test make an engine of their own and send nothing.
 */
namespace Tarn.Tests;

/// <summary>
/// The settings that name any scene parameter of a target: one choice that sets the whole rig (lights, their
/// directions, fog, a material's glow, the grade, objects on or off), and the float and colour settings, read from a
/// scene file and driven by the host app's wire texts; and the file's faults, refused at their line.
/// </summary>
public sealed class ParameterSettingsTests : IDisposable
{
    private const string SceneJson = """
        {
          "fog": { "color": "#808080", "start": 10, "end": 80 },
          "grade": { "exposure": 0 },
          "objects": [
            { "name": "EventsProxy", "components": [ { "type": "EventsProxy" } ] },
            { "name": "Moon", "rotation": [30, 0, 0], "components": [ { "type": "DirectionalLight", "Intensity": 0.5 } ] },
            { "name": "Lantern", "components": [ { "type": "MeshRenderer", "SharedMaterial": "Glow" } ] },
            { "name": "Other Lantern", "components": [ { "type": "MeshRenderer", "SharedMaterial": "Glow" } ] },
            { "name": "Fireflies", "active": false },
            { "name": "Settings", "components": [
                { "type": "Settings" },
                { "type": "ParameterChoiceSetting", "SettingKey": "Time", "Parameters": [
                    { "Target": "@Moon#DirectionalLight", "Parameter": "Intensity", "Values": { "Dusk": 0.8, "Night": 0.2 } },
                    { "Target": "@Moon#Light", "Parameter": "Color", "Values": { "Night": "#4060ff" } },
                    { "Target": "@Moon", "Parameter": "rotation", "Values": { "Night": [60, 90, 0] } },
                    { "Target": "fog", "Parameter": "color", "Values": { "Dusk": [1, 0.5, 0], "Night": "#000020" } },
                    { "Target": "@Lantern#MeshRenderer", "Parameter": "_Emission", "Values": { "Dusk": 0, "Night": 1 } },
                    { "Target": "@Lantern#MeshRenderer", "Parameter": "_EmissionColor", "Values": { "Night": "#ff8000" } },
                    { "Target": "grade", "Parameter": "exposure", "Values": { "Night": -0.5 } },
                    { "Target": "@Fireflies", "Parameter": "active", "Values": { "Dusk": false, "Night": true } }
                  ] },
                { "type": "ParameterFloatSetting", "SettingKey": "Exposure", "Target": "grade", "Parameter": "exposure", "Scale": 0.02, "Offset": -1 },
                { "type": "ParameterColorSetting", "SettingKey": "FogColour", "Target": "fog", "Parameter": "color" },
                { "type": "ParameterColorSetting", "SettingKey": "MoonColour", "Target": "@Moon#DirectionalLight", "Parameter": "Color" }
              ] }
          ]
        }
        """;

    private readonly MemoryLogSink log = new();
    private readonly Engine engine;

    /// <summary>
    /// The order matters: the log sink, the host class and the material are in place before the
    /// scene is parsed and created, because the scene's proxy and its "Glow" references depend on
    /// them.
    /// </summary>
    public ParameterSettingsTests()
    {
        engine = new Engine(randomSeed: 1);
        engine.Log.AddSink(log);
        // The scene's EventsProxy sends its own texts out through this host class. The handler
        // drops them, since these tests look only at what a delivered value does inside the scene.
        engine.HostBridge.RegisterClass(EventsProxy.HOST_CLASS_NAME, new HostClass(() => new object()).WithStatic(EventsProxy.HOST_RECEIVE_METHOD, _ => { }));
        // The key must equal the SharedMaterial name in SceneJson, or the two lanterns would have
        // no such material to refer to.
        engine.Resources.Register("Glow", new Material { Color = new Color(1f, 0.8f, 0.4f) });
        var definition = SceneFileReader.For(engine).Parse(SceneJson, "rig.scene.json");
        engine.CreateScene(definition.Name, definition.Populate);
        engine.Step(1 / 60f);
    }

    public void Dispose()
    {
    }

    /// <summary>
    /// Delivers one value the way the host does and steps a frame before returning, so callers can
    /// assert straight away. Key and value go into the text unescaped: a value holding '&amp;'
    /// would end early and '%' would be decoded, so pass only plain text here.
    /// </summary>
    private void Send(string key, string value)
    {
        engine.HostBridge.SendMessage("EventsProxy", "Receive", $"tarn.settings;onSettingChange;PARAMETERS;key&{key}&value&{value}&");
        engine.Step(1 / 60f);
    }

    /// <summary>
    /// Looks the object up by name on each use, so it holds no stale reference, but it fails on
    /// null once a test has destroyed that object.
    /// </summary>
    private DirectionalLight Moon => engine.Find("Moon")!.GetComponent<DirectionalLight>()!;
    private MeshRenderer Lantern => engine.Find("Lantern")!.GetComponent<MeshRenderer>()!;

    /// <summary>
    /// Runs Night, then Dusk, then an unlisted option on one scene. The order is part of the test:
    /// Dusk's checks on colour and exposure rely on the values Night left behind.
    /// </summary>
    [Fact]
    public void One_choice_sets_every_parameter_listed_for_the_option_and_leaves_the_rest()
    {
        Send("Time", "Night");
        Assert.Equal(0.2f, Moon.Intensity);
        // The HTML colour "#4060ff" is read as bytes over 255: 0x40 gives 64 / 255, 0x60 gives 96
        // / 255 and 0xff gives 1.
        Assert.Equal(new Color(0x40 / 255f, 0x60 / 255f, 1f), Moon.Color);
        // A quaternion and its negative stand for the same rotation, hence the absolute value of
        // the dot product. It is the cosine of half the angle between the two, so 0.99999 allows
        // an error of about half a degree, which absorbs float rounding in the Euler conversion.
        Assert.True(MathF.Abs(Quat.Dot(Rotations.Euler(60, 90, 0), Moon.Transform.LocalRotation)) > 0.99999f, $"the moon should turn to (60, 90, 0), not {Moon.Transform.LocalEulerAngles}");
        Assert.Equal(new Color(0f, 0f, 0x20 / 255f), engine.Fog!.Color);
        Assert.Equal(1f, Lantern.Material.GetFloat(Material.Emission));
        Assert.Equal(new Color(1f, 128 / 255f, 0f), Lantern.Material.GetColor(Material.EmissionColor));
        Assert.Equal(-0.5f, engine.Grade!.Exposure);
        Assert.True(engine.Find("Fireflies")!.ActiveSelf, "the fireflies should be on at night");
        // The lantern's own material glows; the other renderer of the shared material does not.
        Assert.False(engine.Find("Other Lantern")!.GetComponent<MeshRenderer>()!.SharedMaterial!.HasFloat(Material.Emission), "the shared material was changed");

        // Dusk lists no colour, rotation, emission colour or exposure: those stay as night left them.
        Send("Time", "Dusk");
        Assert.Equal(0.8f, Moon.Intensity);
        Assert.Equal(new Color(0x40 / 255f, 0x60 / 255f, 1f), Moon.Color);
        Assert.Equal(new Color(1f, 0.5f, 0f), engine.Fog!.Color);
        Assert.Equal(0f, Lantern.Material.GetFloat(Material.Emission));
        Assert.Equal(-0.5f, engine.Grade!.Exposure);
        Assert.False(engine.Find("Fireflies")!.ActiveSelf, "the fireflies should be off at dusk");
        // Must stay ahead of the "Noon" step, so that it covers just the two options that are
        // listed and should raise no complaint.
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);

        // An option no parameter lists changes nothing and says so.
        long before = engine.VisualVersion;
        Send("Time", "Noon");
        Assert.Equal(before, engine.VisualVersion);
        Assert.Contains(log.Entries, e => e.Message.Contains("no values for the option 'Noon'", StringComparison.Ordinal));
    }

    /// <summary>
    /// The lantern's two entries are fifth and sixth of the eight parameters. Checking the moon's
    /// intensity, which is first, and the exposure, which is seventh, shows that the setting
    /// carries on past the failed targets instead of stopping there.
    /// </summary>
    [Fact]
    public void A_target_gone_at_run_time_is_logged_and_the_other_parameters_are_still_set()
    {
        engine.Destroy(engine.Find("Lantern")!);
        // The step lets the destruction complete before the choice looks for its targets.
        engine.Step(1 / 60f);
        Send("Time", "Night");
        Assert.Equal(0.2f, Moon.Intensity);
        Assert.Equal(-0.5f, engine.Grade!.Exposure);
        Assert.Contains(log.Entries, e => e.Message.Contains("no object at the path 'Lantern'", StringComparison.Ordinal));
    }

    [Fact]
    public void The_float_and_colour_settings_reach_the_scene_s_entries_and_components()
    {
        // The number is scaled and then offset: 75 * 0.02 - 1 = 0.5. The comparison is to 5
        // decimals because 0.02 has no exact float form.
        Send("Exposure", "75");
        Assert.Equal(0.5f, engine.Grade!.Exposure, 5);
        // The signed decimal ARGB text of opaque green.
        Send("FogColour", "-16711936");
        Assert.Equal(new Color(0f, 1f, 0f), engine.Fog!.Color);
        // -65536 is 0xFFFF0000 as a signed 32-bit number: alpha 255, red 255, green and blue 0.
        Send("MoonColour", "-65536");
        Assert.Equal(Color.red, Moon.Color);
    }

    // Each file has its fault on line 3; the message says what is wrong.
    public static TheoryData<string, string, string> Faults => new()
    {
        { "a target object that does not exist", """
            { "grade": {}, "objects": [ { "name": "Moon" }, { "name": "S", "components": [
              { "type": "ParameterChoiceSetting", "Parameters": [
                { "Parameter": "active", "Target": "@Mon", "Values": {} } ] } ] } ] }
            """, "the target \"@Mon\" for 'Parameters[0].Target' of ParameterChoiceSetting on 'S' does not resolve: no object at the path 'Mon'; did you mean 'Moon'?" },
        { "a component the object does not have", """
            { "objects": [ { "name": "Moon" }, { "name": "S", "components": [
              { "type": "ParameterFloatSetting",
                "Target": "@Moon#PointLight", "Parameter": "Intensity" } ] } ] }
            """, "the object 'Moon' has no PointLight (it has no components)" },
        { "a parameter the target does not have", """
            { "objects": [ { "name": "Moon", "components": [ { "type": "DirectionalLight" } ] }, { "name": "S", "components": [
              { "type": "ParameterChoiceSetting", "Parameters": [
                { "Target": "@Moon#DirectionalLight", "Parameter": "Intensty", "Values": {} } ] } ] } ] }
            """, "unknown parameter 'Intensty' for DirectionalLight on 'Moon'; did you mean 'Intensity'?" },
        { "a value of the wrong type", """
            { "objects": [ { "name": "Moon", "components": [ { "type": "DirectionalLight" } ] }, { "name": "S", "components": [
              { "type": "ParameterChoiceSetting", "Parameters": [ { "Target": "@Moon#DirectionalLight", "Parameter": "Color",
                "Values": { "Day": "#ffffff", "Night": 0.5 } } ] } ] } ] }
            """, "expected a colour: an array of 3 or 4 numbers 0..1, an HTML colour such as \"#ff8800\" or a colour name such as \"red\" for 'Parameters[0].Values.Night' of ParameterChoiceSetting on 'S', not the number 0.5" },
        { "a value outside the parameter's range", """
            { "grade": {}, "objects": [ { "name": "S", "components": [
              { "type": "ParameterChoiceSetting", "Parameters": [
                { "Target": "grade", "Parameter": "vignette", "Values": { "Night": 7 } } ] } ] } ] }
            """, "7 is out of range for 'Parameters[0].Values.Night' of ParameterChoiceSetting on 'S': it takes 0 to 1" },
        { "an object parameter that does not exist", """
            { "objects": [ { "name": "Moon" }, { "name": "S", "components": [
              { "type": "ParameterChoiceSetting", "Parameters": [
                { "Target": "@Moon", "Parameter": "positon", "Values": {} } ] } ] } ] }
            """, "unknown parameter 'positon' for the object 'Moon'; did you mean 'position'? (expected active, position, rotation, scale)" },
        { "an entry the scene does not give", """
            { "objects": [ { "name": "S", "components": [
              { "type": "ParameterFloatSetting",
                "Target": "bloom", "Parameter": "intensity" } ] } ] }
            """, "the target \"bloom\" for 'Target' of ParameterFloatSetting on 'S' is the scene's own \"bloom\" entry, which this file does not give" },
        { "a float setting on a colour", """
            { "fog": { "density": 0.1 }, "objects": [ { "name": "S", "components": [
              { "type": "ParameterFloatSetting", "Target": "fog",
                "Parameter": "color" } ] } ] }
            """, "'color' of \"fog\" for 'Parameter' of ParameterFloatSetting on 'S' takes a colour: an array of 3 or 4 numbers 0..1, an HTML colour such as \"#ff8800\" or a colour name such as \"red\", but ParameterFloatSetting sets a number" },
        { "a list no setting sets", """
            { "objects": [ { "name": "A", "components": [ { "type": "ObjectsVisibilitySetting" } ] }, { "name": "S", "components": [
              { "type": "ParameterChoiceSetting", "Parameters": [
                { "Target": "@A#ObjectsVisibilitySetting", "Parameter": "Target", "Values": {} } ] } ] } ] }
            """, "which no setting sets" },
        { "no target at all", """
            { "objects": [ { "name": "S", "components": [
              { "type": "ParameterChoiceSetting", "Parameters": [
                { "Target": "Moon", "Parameter": "Color", "Values": {} } ] } ] } ] }
            """, "\"Moon\" for 'Parameters[0].Target' of ParameterChoiceSetting on 'S' is no target: write \"@Path/To/Object\"" },
        { "a material property that is no number or colour", """
            { "objects": [ { "name": "L", "components": [ { "type": "MeshRenderer" } ] }, { "name": "S", "components": [
              { "type": "ParameterChoiceSetting", "Parameters": [
                { "Target": "@L#MeshRenderer", "Parameter": "_Emission", "Values": { "Night": true } } ] } ] } ] }
            """, "for 'Parameters[0].Values.Night' of ParameterChoiceSetting on 'S', not true" },
    };

    /// <summary>
    /// Parsing alone must find the fault; no scene is created. The rows keep their fault on the
    /// third line of the JSON, counted after the raw string's own indentation is removed, so
    /// reflowing a row breaks its line check.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_setting_that_names_what_is_not_there_is_refused_at_its_line(string fault, string json, string expected)
    {
        // A bare engine is enough, as the rows refer to no registered resource and send nothing to
        // the host.
        var e = new Engine(randomSeed: 1);
        var ex = Assert.Throws<SceneFileException>(() => SceneFileReader.For(e).Parse(json, "bad.scene.json"));
        // Exactly one problem is allowed, so a fault must not set off follow-up reports, such as a
        // misspelt target also being blamed for its parameter.
        var problem = Assert.Single(ex.Problems);
        Assert.True(problem.Line == 3, $"{fault}: expected the problem on line 3, got {problem}");
        // The expected text may be a fragment of the message, as in "which no setting sets", so
        // wording around it can change freely.
        Assert.Contains(expected, problem.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Guards against a clone that shares its Choice objects or their Values dictionary with the
    /// original: in that case the write of 50 below would reach the original and its light would
    /// get a range of 50, not 30.
    /// </summary>
    [Fact]
    public void A_copy_of_a_choice_keeps_values_of_its_own()
    {
        // A choice made in code; what is done to the copy's values leaves the original's as they were.
        var e = new Engine(randomSeed: 1);
        // Filled in by the callback, which has run by the time CreateScene returns.
        SceneObject? original = null;
        e.CreateScene("code", s =>
        {
            original = s.CreateObject("Lamp");
            original.AddComponent<PointLight>();
            var choice = original.AddComponent<ParameterChoiceSetting>();
            var c = new ParameterChoiceSetting.Choice { Target = "@Lamp#PointLight", Parameter = "Range" };
            c.Values["far"] = 30f;
            choice.Parameters.Add(c);
        });
        var copy = e.Clone(original!);
        copy.GetComponent<ParameterChoiceSetting>()!.Parameters[0].Values["far"] = 50f;
        // Calls the setting directly with the option as its argument, so no proxy, hub or key
        // registration is needed; "k" plays no part in the result.
        original!.GetComponent<ParameterChoiceSetting>()!.OnSettingChange("k", ["far"]);
        Assert.Equal(30f, original.GetComponent<PointLight>()!.Range);
    }
}
