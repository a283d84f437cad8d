/*
 * Checks setting controllers one at a time on small scenes built in code. A test hands
 * MessagingRig a callback that creates the objects and adds controllers under a key, then delivers
 * a value by that key and looks at the changed object. Failures show up in two separate places,
 * and the tests pin down which: a logged warning, read through Warnings, or an exception that the
 * rig collects in Exceptions. The sprite folder serves only the tests that load sprites, which set
 * it as the resource root while the scene is being built.
 */
namespace Tarn.Tests;

public sealed class SceneObjectSettingsTests : IDisposable
{
    private readonly SpriteFolder sprites = new();

    public void Dispose() => sprites.Dispose();

    /// <summary>
    /// Notes the moment its object is disabled. A test points several recorders at one list, so
    /// that the entries show the order across objects and not just that each was disabled.
    /// </summary>
    private sealed class DisableRecorder : SceneComponent
    {
        public List<string> Calls = new();
        protected internal override void OnDisable() => Calls.Add(SceneObject.Name + ":disable");
    }

    private static IReadOnlyList<LogEntry> Warnings(MessagingRig rig) => rig.Log.OfLevel(LogLevel.Warning);

    /// <summary>
    /// "False" and " true " show that letter case and surrounding spaces do not matter in the
    /// value.
    /// </summary>
    [Fact]
    public void Visibility_switches_one_object_and_warns_when_it_is_missing_or_destroyed()
    {
        SceneObject? lamp = null;
        SceneObjectVisibilitySettingController? single = null, missing = null;
        var rig = new MessagingRig(s =>
        {
            lamp = s.CreateObject("Lamp");
            single = MessagingRig.Add<SceneObjectVisibilitySettingController>(s, "lamp");
            single.GameObj = lamp;
            missing = MessagingRig.Add<SceneObjectVisibilitySettingController>(s, "none");
        });

        rig.DeliverSetting("lamp", "False");
        Assert.False(lamp!.ActiveSelf);
        rig.DeliverSetting("lamp", " true ");
        Assert.True(lamp.ActiveSelf);

        rig.DeliverSetting("none", "true");
        rig.Engine.Destroy(lamp);
        // Steps so that the lamp is gone before the next value. The controller still holds the C#
        // reference, so it has to notice a destroyed object as well as one never assigned.
        rig.Engine.Step(1 / 60f);
        rig.DeliverSetting("lamp", "false");

        Assert.Equal(
            ["SceneObjectVisibilitySettingController name=SceneObjectVisibilitySettingController GameObj==NULL",
             "SceneObjectVisibilitySettingController name=SceneObjectVisibilitySettingController GameObj==NULL"],
            Warnings(rig).Select(e => e.Message));
        // Both warnings have the same text, so the context object is what tells them apart: the
        // first came from the controller that had no object from the start.
        Assert.Same(missing, Warnings(rig)[0].Context);
        Assert.Empty(rig.Exceptions);
    }

    [Fact]
    public void Objects_visibility_switches_every_target_in_order_and_stops_at_a_missing_one()
    {
        var order = new List<string>();
        SceneObject[] targets = [];
        ObjectsVisibilitySetting? all = null;
        var rig = new MessagingRig(s =>
        {
            targets = [s.CreateObject("A"), s.CreateObject("B"), s.CreateObject("C")];
            // Replaces the recorder's own list with the shared one; otherwise each object would
            // log to a list of its own and the order would be lost.
            foreach (var t in targets) t.AddComponent<DisableRecorder>().Calls = order;
            all = MessagingRig.Add<ObjectsVisibilitySetting>(s, "all");
            all.Target = targets;
            MessagingRig.Add<ObjectsVisibilitySetting>(s, "absent").Target = null;
            MessagingRig.Add<ObjectsVisibilitySetting>(s, "empty").Target = [];
        });

        rig.DeliverSetting("all", "false");
        Assert.All(targets, t => Assert.False(t.ActiveSelf));
        Assert.Equal(["A:disable", "B:disable", "C:disable"], order);

        rig.DeliverSetting("absent", "true");
        rig.DeliverSetting("empty", "true");
        // Two deliveries but one warning: a null Target and an empty array are not treated alike.
        Assert.Equal("ObjectsVisibilitySetting name=ObjectsVisibilitySetting GameObj==NULL", Assert.Single(Warnings(rig)).Message);

        // The three objects are inactive at this point, so sending "true" shows how far the loop
        // got: element 0 turns on, the null at index 1 throws, and element 2 is not reached. What
        // was switched before the failure stays switched.
        all!.Target = [targets[0], null!, targets[2]];
        rig.DeliverSetting("all", "true");
        Assert.True(targets[0].ActiveSelf, "the element before the missing one is switched");
        Assert.False(targets[2].ActiveSelf, "the element after the missing one is not");
        Assert.Contains("Target[1]", Assert.Single(rig.Exceptions).Message);
    }

    /// <summary>
    /// The text is a signed decimal whose 32 bits are alpha, red, green, blue. -16776961 is
    /// 0xFF0000FF, opaque blue; 16711680 is 0x00FF0000, red with alpha 0, which is kept and not
    /// forced to opaque; -1 is 0xFFFFFFFF, opaque white.
    /// </summary>
    [Theory]
    [InlineData("-16776961", "_Color", 0f, 0f, 1f, 1f)]
    [InlineData("16711680", "_Color", 1f, 0f, 0f, 0f)]
    [InlineData("-1", "_EmissionColor", 1f, 1f, 1f, 1f)]
    public void Material_colour_reaches_only_the_renderers_own_instance(string text, string property, float r, float g, float b, float a)
    {
        var shared = new Material { Name = "Shared", Color = new Color(0.5f, 0.5f, 0.5f) };
        MeshRenderer? mine = null, other = null;
        var rig = new MessagingRig(s =>
        {
            mine = s.CreateObject("Mine").AddComponent<MeshRenderer>();
            other = s.CreateObject("Other").AddComponent<MeshRenderer>();
            mine.SharedMaterial = shared;
            other.SharedMaterial = shared;
            var setting = MessagingRig.Add<MaterialColorSetting>(s, "tint");
            setting.TargetRenderer = mine;
            setting.ColorPropertyName = property;
        });

        rig.DeliverSetting("tint", text);
        // Sent twice on purpose: the second value must reuse the renderer's instance. A fresh copy
        // per value would show up in the name check below as something other than "Shared
        // (Instance)".
        rig.DeliverSetting("tint", text);

        Assert.Equal(new Color(r, g, b, a), mine!.Material.GetColor(property));
        Assert.NotSame(shared, mine.Material);
        Assert.Equal("Shared (Instance)", mine.Material.Name);
        Assert.Same(shared, other!.SharedMaterial);
        Assert.False(other.HasOwnMaterial);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), shared.Color);
        // The shared material has its main colour from construction, so asking whether it gained
        // the property means something only for the other colour names; the main colour is covered
        // by the value check above.
        Assert.False(property != Material.MainColor && shared.HasColor(property), "the shared material gained the property");
    }

    [Fact]
    public void Material_colour_without_a_live_renderer_warns_and_changes_nothing()
    {
        MeshRenderer? destroyed = null;
        var rig = new MessagingRig(s =>
        {
            // The object is renamed because the warning starts with the object's name, so the two
            // messages can be told apart.
            MessagingRig.Add<MaterialColorSetting>(s, "none").SceneObject.Name = "Tint";
            destroyed = s.CreateObject("Gone").AddComponent<MeshRenderer>();
            MessagingRig.Add<MaterialColorSetting>(s, "gone").TargetRenderer = destroyed;
        });
        // The setting keeps a non-null reference to a renderer whose object is destroyed, which
        // must count as having no renderer.
        rig.Engine.Destroy(destroyed!.SceneObject);

        rig.DeliverSetting("none", "-1");
        rig.DeliverSetting("gone", "-1");

        Assert.Equal(["Tint: TargetRenderer==NULL", "MaterialColorSetting: TargetRenderer==NULL"], Warnings(rig).Select(e => e.Message));
        Assert.False(destroyed.HasOwnMaterial);
    }

    /// <summary>
    /// Both settings share one lamp under separate keys, so a value for one must leave the other's
    /// property alone.
    /// </summary>
    [Fact]
    public void Light_colour_and_intensity_settings_drive_their_light_and_warn_without_one()
    {
        PointLight? lamp = null;
        var rig = new MessagingRig(s =>
        {
            lamp = s.CreateObject("Lamp").AddComponent<PointLight>();
            MessagingRig.Add<LightColorSetting>(s, "lamp.colour").TargetLight = lamp;
            var intensity = MessagingRig.Add<LightIntensitySetting>(s, "lamp.strength");
            intensity.TargetLight = lamp;
            intensity.Scale = 0.02f;
            MessagingRig.Add<LightColorSetting>(s, "none").SceneObject.Name = "Unaimed";
        });

        rig.DeliverSetting("lamp.colour", "-16711936");
        rig.DeliverSetting("lamp.strength", "75");
        Assert.Equal(new Color(0f, 1f, 0f, 1f), lamp!.Color);
        // 75 * 0.02 = 1.5, compared to 4 decimals because of float rounding.
        Assert.Equal(1.5f, lamp.Intensity, 4);
        rig.DeliverSetting("lamp.strength", "-10");
        // -10 * 0.02 would be -0.2; the intensity stops at 0 instead of going negative.
        Assert.Equal(0f, lamp.Intensity);

        rig.DeliverSetting("none", "-1");
        Assert.Equal(["Unaimed: TargetLight==NULL"], Warnings(rig).Select(e => e.Message));
    }

    [Fact]
    public void Material_float_sets_the_renderer_s_own_instance_scaled_and_offset()
    {
        var shared = new Material { Name = "Water" };
        shared.SetFloat("_Speed", 1f);
        MeshRenderer? mine = null;
        var rig = new MessagingRig(s =>
        {
            mine = s.CreateObject("Lake").AddComponent<MeshRenderer>();
            mine.SharedMaterial = shared;
            var setting = MessagingRig.Add<MaterialFloatSetting>(s, "waves");
            setting.TargetRenderer = mine;
            setting.FloatPropertyName = "_Speed";
            setting.Scale = 0.02f;
            setting.Offset = 0.5f;
        });

        rig.DeliverSetting("waves", "50");
        // 50 * 0.02 + 0.5 = 1.5, written to the renderer's own instance while the shared material
        // keeps its 1.
        Assert.Equal(1.5f, mine!.Material.GetFloat("_Speed"), 4);
        Assert.Equal(1f, shared.GetFloat("_Speed"));
        // Text that is no number ends in one exception and leaves the last good value in place; it
        // does not fall back to the offset or to zero.
        rig.DeliverSetting("waves", "lots");
        Assert.Equal(1.5f, mine.Material.GetFloat("_Speed"), 4);
        Assert.Single(rig.Exceptions);
    }

    /// <summary>
    /// Here the colour is HTML text, not a signed number. "%23" decodes to '#', and an '&amp;' ends
    /// the value. Eight digits put alpha last: "#00ff0080" is green with alpha 128 / 255. Rejected
    /// text raises no exception but still writes a colour, so the clouds turn transparent black and
    /// do not keep the one they had.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 1f, 128 / 255f, 0f, 1f)]
    [InlineData("%23FF8000&", 1f, 128 / 255f, 0f, 1f)]
    [InlineData("#00ff0080", 0f, 1f, 0f, 128 / 255f)]
    [InlineData("not a colour", 0f, 0f, 0f, 0f)]
    [InlineData("", 0f, 0f, 0f, 0f)]
    public void Clouds_colour_reads_an_html_colour_and_a_rejected_text_gives_transparent_black(string text, float r, float g, float b, float a)
    {
        var shared = new Material();
        MeshRenderer? clouds = null;
        var rig = new MessagingRig(s =>
        {
            clouds = s.CreateObject("Clouds").AddComponent<MeshRenderer>();
            clouds.SharedMaterial = shared;
            MessagingRig.Add<BackgroundCloudsColorSetting>(s, "clouds").Target = clouds;
        });

        rig.DeliverSetting("clouds", text);

        Assert.Equal(new Color(r, g, b, a), clouds!.Material.Color);
        // White is what a new Material starts with, so this shows that the shared material was not
        // written to.
        Assert.Equal(Color.white, shared.Color);
        Assert.Empty(rig.Exceptions);
    }

    /// <summary>
    /// Unlike MaterialColorSetting, which warns, this setting throws when its target is missing, so
    /// the report lands in Exceptions.
    /// </summary>
    [Fact]
    public void Clouds_colour_without_a_target_is_an_error_the_base_logs()
    {
        var rig = new MessagingRig(s => MessagingRig.Add<BackgroundCloudsColorSetting>(s, "clouds"));
        rig.DeliverSetting("clouds", "#FFFFFF");
        Assert.Contains("no Target", Assert.Single(rig.Exceptions).Message);
    }

    /// <summary>
    /// Ids are compared with case, so "Day" does not find "day". Of the two "day" entries the
    /// earlier one wins. A null expected value marks an id that is not listed: the sky stays as it
    /// was and one exception quotes the id.
    /// </summary>
    [Theory]
    [InlineData("day", "Day 1")]
    [InlineData("night", "Night")]
    [InlineData("Day", null)]
    [InlineData("dusk", null)]
    [InlineData("", null)]
    public void Sky_takes_the_first_entry_of_the_id_and_an_unknown_id_leaves_it_alone(string id, string? expected)
    {
        var before = new Material { Name = "Before" };
        Material day1 = new() { Name = "Day 1" }, day2 = new() { Name = "Day 2" }, night = new() { Name = "Night" };
        var rig = new MessagingRig(s =>
        {
            s.SkyMaterial = before;
            MessagingRig.Add<SkyboxMaterialSetting>(s, "sky").Skyboxes =
            [
                new() { id = "day", Material = day1 },
                new() { id = "night", Material = night },
                new() { id = "day", Material = day2 },
            ];
        });

        rig.DeliverSetting("sky", id);

        Assert.Equal(expected ?? "Before", rig.Scene.SkyMaterial?.Name);
        Assert.Equal(expected is null ? 1 : 0, rig.Exceptions.Count);
        if (expected is null) Assert.Contains($"'{id}'", rig.Exceptions[0].Message);
    }

    /// <summary>
    /// Two sprites are loaded, but only "bgs/day" is held by a renderer. An id that is not found
    /// must not trigger the clean-up, so both remain; a successful change drops "bgs/night", which
    /// nothing refers to.
    /// </summary>
    [Fact]
    public void Sky_change_drops_loaded_assets_that_nothing_references()
    {
        SpriteRenderer? holder = null;
        var rig = new MessagingRig(s =>
        {
            s.Engine.Resources.Root = sprites.Root;
            holder = s.CreateObject("Holder").AddComponent<SpriteRenderer>();
            MessagingRig.Add<SkyboxMaterialSetting>(s, "sky").Skyboxes = [new() { id = "a", Material = new Material() }];
        });
        holder!.Sprite = rig.Engine.Resources.Load<Sprite>("bgs/day");
        // The result is discarded deliberately, so that the resource cache is all that still knows
        // this sprite.
        _ = rig.Engine.Resources.Load<Sprite>("bgs/night");

        rig.DeliverSetting("sky", "unknown");
        Assert.Equal(2, rig.Engine.Resources.Loaded.Count);
        rig.DeliverSetting("sky", "a");

        Assert.Equal(["Sprite:bgs/day"], rig.Engine.Resources.Loaded.Keys);
    }

    /// <summary>
    /// Builds a scene with one background setting under the key "bg". The resource root, the
    /// renderer and the caller's changes are all set inside the callback, because the component
    /// loads its test sprite when it starts and would otherwise do so with the wrong folder or
    /// name.
    /// </summary>
    private (MessagingRig Rig, SpriteRenderer Renderer) SpriteScene(Action<SpriteRosourceTexture>? configure = null)
    {
        SpriteRenderer? renderer = null;
        var rig = new MessagingRig(s =>
        {
            s.Engine.Resources.Root = sprites.Root;
            renderer = s.CreateObject("Background").AddComponent<SpriteRenderer>();
            var setting = MessagingRig.Add<SpriteRosourceTexture>(s, "bg");
            setting.Renderer = renderer;
            configure?.Invoke(setting);
        });
        return (rig, renderer!);
    }

    /// <summary>
    /// A loaded sprite's name is its resource path, such as "bgs/night"; null means nothing is
    /// shown.
    /// </summary>
    private static string? Shown(SpriteRenderer r) => r.Sprite?.Name;

    [Fact]
    public void Background_shows_its_test_sprite_at_start_then_each_value_and_unloads_the_one_it_replaced()
    {
        var (rig, renderer) = SpriteScene();
        Assert.Equal("bgs/01", Shown(renderer));

        rig.DeliverSetting("bg", "night");
        Assert.Equal("bgs/night", Shown(renderer));
        Assert.Equal(20, renderer.Sprite!.Texture.Width);
        // The start sprite "bgs/01" is missing from the list, so replacing a sprite also unloads
        // it.
        Assert.Equal(["Sprite:bgs/night"], rig.Engine.Resources.Loaded.Keys);

        // A name without a file shows nothing, silently.
        rig.DeliverSetting("bg", "sunrise");
        Assert.Null(renderer.Sprite);
        Assert.Empty(rig.Engine.Resources.Loaded);
        Assert.Empty(Warnings(rig));
        Assert.Empty(rig.Exceptions);
    }

    [Fact]
    public void Background_folder_and_test_sprite_come_from_the_component()
    {
        // Folder and name are joined as plain text: "bgs/d" + "ay" gives "bgs/day". No separator
        // is added, so a folder has to bring its own slash.
        var (rig, renderer) = SpriteScene(s => { s.ResourceDir = "bgs/d"; s.TestBG = "ay"; });
        Assert.Equal("bgs/day", Shown(renderer));
        rig.DeliverSetting("bg", "ay&ignored&");
        Assert.Equal("bgs/day", Shown(renderer));
    }

    /// <summary>
    /// Rows cover parent steps with either slash, rooted, network and drive paths, a URL and a NUL
    /// character. A refused value is not handled like a name without a file: the sprite on show
    /// stays, nothing is loaded, and one warning is logged.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("../../res/bgs/night")]
    [InlineData("..\\outside")]
    [InlineData("/etc/passwd")]
    [InlineData("\\\\server\\share")]
    [InlineData("C:outside")]
    [InlineData("file:///etc/passwd")]
    [InlineData("night\u0000")]
    public void Background_refuses_a_value_that_would_leave_the_resource_folder(string value)
    {
        var (rig, renderer) = SpriteScene();
        rig.DeliverSetting("bg", "night");
        // Kept to compare by identity, so a sprite that was unloaded and loaded again under the
        // same name would fail.
        var shown = renderer.Sprite;

        // '%' is escaped before '&'. The other way round, the '%' of a new "%26" would be escaped
        // again and reach the setting as the text "%26".
        rig.DeliverSetting("bg", value.Replace("%", "%25").Replace("&", "%26"));

        Assert.Same(shown, renderer.Sprite);
        Assert.Equal(["Sprite:bgs/night"], rig.Engine.Resources.Loaded.Keys);
        var warning = Assert.Single(Warnings(rig));
        Assert.StartsWith("SpriteRosourceTexture name=SpriteRosourceTexture refused the resource path 'bgs/", warning.Message);
        Assert.Empty(rig.Exceptions);
    }

    [Fact]
    public void Background_without_a_renderer_fails_at_start_and_on_each_value_with_a_logged_error()
    {
        var rig = new MessagingRig(s =>
        {
            s.Engine.Resources.Root = sprites.Root;
            MessagingRig.Add<SpriteRosourceTexture>(s, "bg");
        });
        rig.DeliverSetting("bg", "night");
        // One exception comes from the start, which already tries to show the test sprite, and one
        // from the delivered value.
        Assert.Equal(2, rig.Exceptions.Count);
        Assert.All(rig.Exceptions, e => Assert.Contains("no Renderer", e.Message));
    }

    /// <summary>
    /// The hub splits at '&amp;' before it decodes, so "%26" survives as a literal '&amp;' within
    /// the value. Both "a+b" and "a%2Bb" give "a b": the plus that "%2B" decodes to is itself
    /// turned into a space.
    /// </summary>
    [Theory]
    [InlineData("value&a+b&", "a b")]
    [InlineData("value&a%2Bb&", "a b")]
    [InlineData("value&50%25%26more&", "50%&more")]
    [InlineData("value&&", "")]
    public void Label_shows_the_value_text_as_the_hub_decoded_it(string payload, string expected)
    {
        TextLabel? label = null;
        var rig = new MessagingRig(s =>
        {
            label = s.CreateObject("Label").AddComponent<TextLabel>();
            label.Text = "before";
            MessagingRig.Add<UITextSettingController>(s, "title").TextComponent = label;
        });

        // Uses Deliver with the raw wire text, because the encoding is what is under test and the
        // rows bring their own closing '&'.
        rig.Deliver("tarn.settings;onSettingChange;PARAMETERS;key&title&" + payload);

        Assert.Equal(expected, label!.Text);
    }

    [Fact]
    public void Label_without_a_live_text_component_warns()
    {
        var rig = new MessagingRig(s => MessagingRig.Add<UITextSettingController>(s, "title"));
        rig.DeliverSetting("title", "x");
        Assert.Equal("UITextSettingController name=UITextSettingController TextComponent==NULL", Assert.Single(Warnings(rig)).Message);
    }

    /// <summary>
    /// The value is divided by MaxValue and held to 0..1: 250 / 100 = 2.5 becomes 1 and -3 becomes
    /// 0. The row 3 / 4 = 0.75 would give 0 if the division were done on integers.
    /// </summary>
    [Theory]
    [InlineData("50", 100, 0.5f)]
    [InlineData("250", 100, 1f)]
    [InlineData("-3", 100, 0f)]
    [InlineData("3", 4, 0.75f)]
    public void Volume_is_the_value_over_its_full_scale_clamped(string text, int maxValue, float expected)
    {
        AudioSource? source = null;
        var rig = new MessagingRig(s =>
        {
            source = s.CreateObject("Sound").AddComponent<AudioSource>();
            var setting = MessagingRig.Add<AudioSourceVolumeSetting>(s, "volume");
            setting.Source = source;
            setting.MaxValue = maxValue;
        });
        rig.DeliverSetting("volume", text);
        Assert.Equal(expected, source!.Volume);
    }

    [Fact]
    public void Volume_without_a_source_is_an_error_the_base_logs()
    {
        var rig = new MessagingRig(s => MessagingRig.Add<AudioSourceVolumeSetting>(s, "volume"));
        rig.DeliverSetting("volume", "10");
        Assert.Contains("no Source", Assert.Single(rig.Exceptions).Message);
    }
}
