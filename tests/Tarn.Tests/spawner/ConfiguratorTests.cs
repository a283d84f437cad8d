/*
 * Checks how the spawner's configurators shape the copies it makes: their position in a box or on
 * a sphere, rotation, scale and sprite, and the warnings for missing references. The constructor
 * builds a world with a spawner and one prototype but leaves the spawner's start pending. A test
 * adds its configurators first and then calls SpawnAfterStart, because the start is where the
 * spawner collects them. Later spawn calls in a test go straight to the spawner and show what is
 * read afresh.
 */
namespace Tarn.Tests;

public sealed class ConfiguratorTests
{
    private readonly TestWorld world = new();
    private readonly Spawner spawner;
    private readonly SceneObject proto;

    public ConfiguratorTests()
    {
        proto = world.Prototype("copy");
        var host = world.Add("Spawner");
        spawner = host.AddComponent<Spawner>();
        host.AddComponent<SpawnerPrototypes>().Prototypes.Add(new SpawnerPrototypes.Prototype { id = "copy", prototype = proto });
    }

    /// <summary>
    /// The spawner collects components in the order they were added, so the order of these calls
    /// decides which of two configurators for one aspect wins.
    /// </summary>
    private T Configurator<T>() where T : SceneComponent, new() => spawner.SceneObject.AddComponent<T>();

    private List<SceneObject> SpawnAfterStart(int count)
    {
        world.Engine.RunPendingStarts();
        return spawner.Spawn(count);
    }

    [Fact]
    public void A_spawn_draws_from_the_spawners_own_engine_whichever_engine_is_current()
    {
        Configurator<SpawnerRandomRotation>().RotateY = true;
        world.Engine.RunPendingStarts();
        world.Engine.Random.InitState(5);
        var other = new Engine(8);

        using (other.Enter()) spawner.Spawn(2);

        // Two objects, four draws each (the prototype's index, then x, y, z), all from this engine's generator; the
        // other's is untouched.
        var reference = new SharedRandom(5);
        // Skips the eight values the spawn used; the ninth must then equal the engine's next one.
        // An extra or missing draw, such as skipping the axes that are off, would shift the two
        // apart.
        for (int i = 0; i < 8; i++) _ = reference.Value;
        Assert.Equal(reference.Value, world.Engine.Random.Value);
        Assert.Equal(new SharedRandom(8).Value, other.Random.Value);
    }

    [Fact]
    public void A_box_between_two_objects_at_one_point_puts_everything_there_and_follows_its_corners()
    {
        var box = Configurator<SpawnerBoxPosition>();
        box.PositionFrom = world.Add("from", position: new Vec3(1, 2, 3));
        box.PositioTo = world.Add("to", position: new Vec3(1, 2, 3));
        Assert.All(SpawnAfterStart(10), o => Assert.Equal(new Vec3(1, 2, 3), o.Transform.Position));

        // No new start is needed: the configurator builds its box from the corners' present
        // positions on each spawn call. Now x is 1 + draw × 4, while y and z stay exactly 2 and 3.
        box.PositioTo.Transform.Position = new Vec3(5, 2, 3);
        var line = spawner.Spawn(30);
        Assert.All(line, o =>
        {
            Assert.InRange(o.Transform.Position.X, 1f, 5f);
            Assert.Equal(2f, o.Transform.Position.Y);
            Assert.Equal(3f, o.Transform.Position.Z);
        });
        Assert.True(line.Select(o => o.Transform.Position.X).Distinct().Count() > 1, "objects did not spread along the line");
    }

    [Fact]
    public void A_box_reseeds_on_every_spawn_call_so_calls_within_one_tick_repeat()
    {
        var box = Configurator<SpawnerBoxPosition>();
        box.PositionFrom = world.Add("from");
        box.PositioTo = world.Add("to", position: new Vec3(10, 10, 10));
        var first = SpawnAfterStart(3).Select(o => o.Transform.Position).ToList();
        var again = spawner.Spawn(3).Select(o => o.Transform.Position).ToList();
        Assert.Equal(first, again);

        // Ticks are 100 ns, so the clock moves by 1 ms; another reading gives another seed.
        world.Clock.Ticks = TestWorld.Ticks + 10_000;
        Assert.NotEqual(first, spawner.Spawn(3).Select(o => o.Transform.Position).ToList());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(4f)]
    public void A_sphere_puts_every_object_at_its_radius_from_the_centre(float r)
    {
        var sphere = Configurator<SpawnerSpherePosition>();
        sphere.Position = world.Add("centre", position: new Vec3(-2, 0, 7));
        sphere.R = r;
        Assert.All(SpawnAfterStart(50), o => Assert.Equal(r, Vec3.Distance(new Vec3(-2, 0, 7), o.Transform.Position), 4));
    }

    [Fact]
    public void Of_a_box_and_a_sphere_the_later_in_the_list_decides()
    {
        // Added first, so it loses. A copy it placed would lie around a centre at x = 100, not at
        // the box's single point.
        var sphere = Configurator<SpawnerSpherePosition>();
        sphere.Position = world.Add("centre", position: new Vec3(100, 0, 0));
        var box = Configurator<SpawnerBoxPosition>();
        box.PositionFrom = box.PositioTo = world.Add("corner", position: new Vec3(1, 1, 1));
        Assert.All(SpawnAfterStart(3), o => Assert.Equal(new Vec3(1, 1, 1), o.Transform.Position));
    }

    /// <summary>
    /// Both rows keep x and y off because the forward check needs it: a turn about either would
    /// tilt the forward axis.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(false, false, false)]
    public void A_random_rotation_turns_only_about_the_enabled_axes(bool x, bool y, bool z)
    {
        var rotation = Configurator<SpawnerRandomRotation>();
        (rotation.RotateX, rotation.RotateY, rotation.RotateZ) = (x, y, z);
        var turned = new HashSet<float>();
        foreach (var o in SpawnAfterStart(30))
        {
            // A turn about the own z axis keeps the forward axis where it was.
            Assert.True(Vec3.Distance(Vec3.UnitZ, o.Transform.Forward) < 1e-4f, $"forward moved to {o.Transform.Forward}");
            // Rounding folds float noise together, so with no axis on the set holds a single
            // angle.
            turned.Add(MathF.Round(o.Transform.EulerAngles.Z, 2));
        }
        Assert.Equal(z, turned.Count > 1);
    }

    [Fact]
    public void A_random_rotation_replaces_an_earlier_rotation_even_with_no_axis_enabled()
    {
        var earlier = Configurator<FixedConfigurator>();
        earlier.Rotation = new SpawnParameters.ConstantRotation(new Vec3(0, 90, 0));
        Configurator<SpawnerRandomRotation>();
        // Abs is needed because a quaternion and its negative are the same rotation. A dot above
        // 0.99999 allows about half a degree of error.
        Assert.All(SpawnAfterStart(3), o => Assert.True(MathF.Abs(Quat.Dot(Quat.Identity, o.Transform.Rotation)) > 0.99999f));
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 4f)]
    [InlineData(0.25f, 0.5f)]
    public void A_random_scale_range_is_sized_by_the_curve_of_its_factor(float factor, float k)
    {
        var scale = Configurator<SpawnerRandomScale>();
        // Equal ends take the draw out of the result. The curve doubles a factor below 0.5 and
        // gives four times its square above: 0.25 gives 0.5, and 1 gives 4, so (1, 2, 3) becomes
        // (4, 8, 12).
        scale.ScaleFrom = scale.ScaleTo = new Vec3(1, 2, 3);
        scale.ScaleFactor = factor;
        Assert.All(SpawnAfterStart(3), o => Assert.Equal(new Vec3(1, 2, 3) * k, o.Transform.LocalScale));
    }

    [Fact]
    public void A_random_scale_stretches_each_axis_on_its_own()
    {
        // ScaleFrom and ScaleFactor keep their defaults; the range of 1 to 2 below holds while
        // these are a scale of 1 and a factor whose curve gives 1.
        var scale = Configurator<SpawnerRandomScale>();
        scale.ScaleTo = new Vec3(2, 2, 2);
        var s = SpawnAfterStart(1)[0].Transform.LocalScale;
        Assert.All(new[] { s.X, s.Y, s.Z }, v => Assert.InRange(v, 1f, 2f));
        Assert.False(s.X == s.Y && s.Y == s.Z, "the three axes got one draw");
    }

    private static Sprite NewSprite(string name) => new() { Name = name, Texture = new Texture { Width = 4, Height = 4 } };

    [Fact]
    public void A_random_sprite_goes_to_the_first_sprite_renderer_of_the_copy()
    {
        var holder = world.Add("art", proto);
        var renderer = holder.AddComponent<SpriteRenderer>();
        var random = Configurator<SpawnerRandomSprite>();
        var only = NewSprite("only");
        random.Sprites.Add(only);
        foreach (var o in SpawnAfterStart(5))
            Assert.Same(only, o.Children[0].GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Null(renderer.Sprite);

        var other = NewSprite("other");
        random.Sprites.Add(other);
        // The sprite list is read at spawn time, so the new entry counts without a new start. With
        // even draws, the chance that 60 copies show the same sprite is 2 in 2^60.
        var shown = spawner.Spawn(60).Select(o => o.Children[0].GetComponent<SpriteRenderer>()!.Sprite).ToHashSet();
        Assert.Equal(2, shown.Count);
    }

    public static TheoryData<string, string> MissingReferences => new()
    {
        { "box", "SpawnerBoxPosition {Spawner}: PositionFrom or PositioTo is missing; the spawn position is left as it is." },
        { "sphere", "SpawnerSpherePosition {Spawner}: Position is missing; the spawn position is left as it is." },
        { "sprites", "SpawnerRandomSprite {Spawner}: Sprites is empty; the spawned object keeps its sprite." },
        { "renderer", "SpawnerRandomSprite {Spawner}: 'copy' has no SpriteRenderer; the spawned object keeps its sprite." },
    };

    [Theory]
    [MemberData(nameof(MissingReferences))]
    public void A_missing_reference_warns_once_and_leaves_the_copy_as_it_is(string what, string warning)
    {
        proto.Transform.Position = new Vec3(4, 4, 4);
        // A key without a case would set nothing up, and the Single check below would then find no
        // warning.
        switch (what)
        {
            case "box": Configurator<SpawnerBoxPosition>().PositionFrom = world.Add("only one corner"); break;
            case "sphere": Configurator<SpawnerSpherePosition>().R = 3f; break;
            case "sprites": world.Add("art", proto).AddComponent<SpriteRenderer>(); Configurator<SpawnerRandomSprite>(); break;
            case "renderer": Configurator<SpawnerRandomSprite>().Sprites.Add(NewSprite("s")); break;
        }
        var copies = SpawnAfterStart(3);
        copies.AddRange(spawner.Spawn(2));

        Assert.Equal(5, copies.Count);
        Assert.All(copies, o => Assert.Equal(new Vec3(4, 4, 4), o.Transform.Position));
        Assert.Equal(warning, Assert.Single(world.Warnings).Message);
    }

    [Fact]
    public void A_random_sprite_warns_of_a_second_problem_once_the_first_is_fixed()
    {
        // Both the sprites and the renderer are missing at first, but the empty list is reported
        // before the renderer is. The two problems have separate once-only warnings, so filling
        // the list brings out the second message.
        var random = Configurator<SpawnerRandomSprite>();
        SpawnAfterStart(2);
        random.Sprites.Add(NewSprite("s"));
        spawner.Spawn(2);

        Assert.Equal(new[]
        {
            "SpawnerRandomSprite {Spawner}: Sprites is empty; the spawned object keeps its sprite.",
            "SpawnerRandomSprite {Spawner}: 'copy' has no SpriteRenderer; the spawned object keeps its sprite.",
        }, world.Warnings.Select(w => w.Message));
    }
}
