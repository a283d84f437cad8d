/*
 * Tests the engine's small services one by one: random numbers, HTML colours, resource paths,
 * loading and unloading, logging, frame time and renderer materials. Most tests build a fresh
 * Engine and drive it directly, so no state passes between them. The unloading tests collect what
 * the Unloaded event reports and compare it with what scene components still refer to. File tests
 * write into new temporary folders.
 */
namespace Tarn.Tests;

public sealed class ServicesTests
{
    [Fact]
    public void Random_draws_stay_in_range_and_reseeding_repeats_them()
    {
        var r = new SharedRandom(42);
        // ToList makes the draws happen here. Left lazy, the sequence would be drawn only at the
        // comparison, after the generator had been seeded again.
        var first = Enumerable.Range(0, 5).Select(_ => (r.Value, r.Range(3, 7), r.OnUnitSphere)).ToList();
        r.InitState(42);
        var again = Enumerable.Range(0, 5).Select(_ => (r.Value, r.Range(3, 7), r.OnUnitSphere)).ToList();
        Assert.Equal(first, again);
        for (int i = 0; i < 10_000; i++)
        {
            float v = r.Value;
            Assert.InRange(v, 0f, 1f);
            // The upper bound of an integer range is left out: Range(3, 7) gives 3 to 6.
            Assert.InRange(r.Range(3, 7), 3, 6);
            Assert.InRange(r.OnUnitSphere.Length(), 0.999f, 1.001f);
        }
        // Equal bounds are allowed and give that bound, although the upper one is otherwise
        // excluded.
        Assert.Equal(5, r.Range(5, 5));

        // Without a seed of its own, an engine seeds its generator from its clock.
        const long ticks = 638_000_000_000_000_123L;
        // The cast keeps the low 32 bits of the tick count. Without unchecked, the compiler would
        // reject a constant too large for an int.
        Assert.Equal(new SharedRandom(unchecked((int)ticks)).Value, new Engine(0, new FakeClock(ticks)).Random.Value);
    }

    /// <summary>
    /// Three digits are doubled, so #0f0 reads as #00ff00; eight digits end in alpha, so 80 gives
    /// 128. Without alpha the colour is opaque, and spaces around the text are ignored.
    /// </summary>
    [Theory]
    [InlineData("#ff0000", 255, 0, 0, 255)]
    [InlineData("#00FF0080", 0, 255, 0, 128)]
    [InlineData("#0f0", 0, 255, 0, 255)]
    [InlineData("red", 255, 0, 0, 255)]
    [InlineData(" #000000 ", 0, 0, 0, 255)]
    public void Html_colours_parse(string text, byte r, byte g, byte b, byte a)
    {
        Assert.True(HtmlColor.TryParse(text, out var c));
        Assert.Equal(new Color32(r, g, b, a), (Color32)c);
    }

    [Theory]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("#gggggg")]
    [InlineData("nocolour")]
    public void Bad_html_colours_are_refused_as_transparent_black(string text)
    {
        Assert.False(HtmlColor.TryParse(text, out var c));
        Assert.Equal(Color.clear, c);
    }

    [Theory]
    [InlineData("bgs/01", true)]
    [InlineData("bgs/../../etc/passwd", false)]
    [InlineData("..", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:\\windows", false)]
    [InlineData("file://x", false)]
    [InlineData("~/x", false)]
    public void Resource_paths_that_leave_the_folder_are_refused(string path, bool safe)
    {
        Assert.Equal(safe, ResourcePath.IsSafe(path, out var reason));
        // The reason is empty exactly when the path is accepted, so callers can rely on either
        // result.
        Assert.Equal(safe, reason.Length == 0);
        var e = new Engine(1);
        // Load refuses such a path by throwing, whereas a well-formed path to a missing file gives
        // null.
        if (!safe) Assert.Throws<ArgumentException>(() => e.Resources.Load<Sprite>(path));
    }

    [Fact]
    public void Sprites_load_by_path_with_their_size_and_unused_ones_unload()
    {
        var dir = Directory.CreateTempSubdirectory("tarn-res").FullName;
        Directory.CreateDirectory(Path.Combine(dir, "bgs"));
        TestPng.WriteHeader(Path.Combine(dir, "bgs", "01.png"), 3, 2);
        var e = new Engine(1);
        e.Resources.Root = dir;
        // The renderer is the one place in the scene that can hold the sprite, so setting and
        // clearing it decides whether the sprite counts as used.
        var scene = e.CreateScene("s", s => s.CreateObject("Bg").AddComponent<SpriteRenderer>());
        var sprite = e.Resources.Load<Sprite>("bgs/01");
        Assert.NotNull(sprite);
        Assert.Equal((3, 2), (sprite!.Texture.Width, sprite.Texture.Height));
        Assert.Null(e.Resources.Load<Sprite>("bgs/02"));
        scene.Roots[0].GetComponent<SpriteRenderer>()!.Sprite = sprite;
        var unloaded = new List<Asset>();
        e.Resources.Unloaded += unloaded.Add;
        e.Resources.UnloadUnusedAssets();
        Assert.Empty(unloaded);
        // The local variable still refers to the sprite, but only references reachable from the
        // scene keep an asset loaded.
        scene.Roots[0].GetComponent<SpriteRenderer>()!.Sprite = null;
        e.Resources.UnloadUnusedAssets();
        Assert.Equal([sprite], unloaded);
    }

    /// <summary>
    /// Assets here are held only inside a list of sprites or a record within a list, so the search
    /// for used assets must look into both and not just at a component's direct fields.
    /// </summary>
    [Fact]
    public void Unloading_keeps_assets_held_in_lists_and_nested_records_so_spawned_copies_keep_their_sprites()
    {
        using var folder = new SpriteFolder();
        var e = new Engine(1);
        e.Resources.Root = folder.Root;
        Sprite first = e.Resources.Load<Sprite>("bgs/01")!, night = e.Resources.Load<Sprite>("bgs/night")!;
        var dayTexture = e.Resources.Load<Texture>("bgs/day")!;
        Spawner spawner = null!;
        SkyboxMaterialSetting sky = null!;
        SpawnerRandomSprite sprites = null!;
        e.CreateScene("s", s =>
        {
            sky = s.CreateObject("Sky").AddComponent<SkyboxMaterialSetting>();
            // The day sky's picture is referenced only from an entry of the list.
            sky.Skyboxes = [new() { id = "dusk", Material = new Material() }, new() { id = "day", Material = new Material { Texture = dayTexture } }];
            var proto = s.CreateObject("Flake");
            proto.AddComponent<SpriteRenderer>();
            proto.SetActive(false);
            var host = s.CreateObject("Spawner");
            spawner = host.AddComponent<Spawner>();
            host.AddComponent<SpawnerPrototypes>().Prototypes.Add(new SpawnerPrototypes.Prototype { id = "flake", prototype = proto });
            sprites = host.AddComponent<SpawnerRandomSprite>();
            sprites.Sprites.AddRange([first, night]);
        });
        e.Step(0.02f);
        var copies = spawner.Spawn(20);
        var unloaded = new List<Asset>();
        e.Resources.Unloaded += unloaded.Add;

        // Changing the sky setting also unloads unused assets; the test never asks for that
        // itself. Choosing 'dusk' leaves the day picture referenced only by an entry that is not
        // selected.
        sky.OnSettingChange("Sky", ["dusk"]);

        Assert.Empty(unloaded);
        Assert.All(copies, c => Assert.Contains(c.GetComponent<SpriteRenderer>()!.Sprite!, e.Resources.Loaded.Values));
        // The three are the sprites 'bgs/01' and 'bgs/night' and the texture 'bgs/day'.
        Assert.Equal(3, e.Resources.Loaded.Count);

        // What nothing refers to any more still goes: the copies, then the night sprite, leave.
        foreach (var c in copies) e.Destroy(c);
        // The copies took their sprites from the list at random, so any that stayed could still
        // hold the night sprite and keep it loaded.
        e.FinishFrame();
        sprites.Sprites.Remove(night);
        sky.OnSettingChange("Sky", ["dusk"]);
        // The first sprite is still in the spawner's list and the day texture in its sky entry, so
        // just the night sprite goes.
        Assert.Equal([night], unloaded);
    }

    [Fact]
    public void Log_reaches_file_and_memory_sinks_with_level_and_context()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("tarn-log").FullName, "tarn.log");
        var e = new Engine(1);
        var memory = new MemoryLogSink();
        // The sink is disposed at the end of this block, before the file is read back, so that its
        // text is written out and the file is closed.
        using (var file = new FileLogSink(path))
        {
            e.Log.AddSink(memory);
            e.Log.AddSink(file);
            e.Log.Warning("careful", "ctx");
            e.Log.Exception(new InvalidOperationException("bad"));
        }
        Assert.Equal([LogLevel.Warning, LogLevel.Exception], memory.Entries.Select(x => x.Level));
        Assert.Equal("ctx", memory.Entries[0].Context);
        var text = File.ReadAllText(path);
        Assert.Contains("Warning: careful [ctx]", text);
        Assert.Contains("InvalidOperationException", text);
    }

    [Fact]
    public void Frame_time_is_capped_and_scaled()
    {
        var e = new Engine(1);
        e.Time.TimeScale = 0.5f;
        e.Step(10f);
        // The cap comes before the scale: a 10 second step is cut to the maximum and then halved.
        Assert.Equal(e.Time.MaximumDeltaTime * 0.5f, e.Time.DeltaTime, 5);
        e.Time.TimeScale = 0f;
        e.Step(0.02f);
        Assert.Equal(0f, e.Time.DeltaTime);
        // A time scale of zero stops scaled time only; the unscaled step still reports 0.02.
        Assert.Equal(0.02f, e.Time.UnscaledDeltaTime, 5);
    }

    [Fact]
    public void Renderer_material_instance_is_private_to_the_renderer()
    {
        var e = new Engine(1);
        var shared = new Material { Name = "Lake" };
        var scene = e.CreateScene("s", s =>
        {
            s.CreateObject("A").AddComponent<MeshRenderer>().SharedMaterial = shared;
            s.CreateObject("B").AddComponent<MeshRenderer>().SharedMaterial = shared;
        });
        var a = scene.Roots[0].GetComponent<MeshRenderer>()!;
        var b = scene.Roots[1].GetComponent<MeshRenderer>()!;
        // Reading Material gives this renderer a copy of its own, so the red reaches neither the
        // shared material nor the other renderer.
        a.Material.Color = Color.red;
        Assert.Equal(Color.red, a.Material.Color);
        Assert.Equal(Color.white, b.SharedMaterial!.Color);
        Assert.Equal(Color.white, shared.Color);
        // Repeated reads return the same copy; a new one each time would lose earlier changes.
        Assert.Same(a.Material, a.Material);
    }
}
