/*
 * Pins the contract of the spawn strategies one by one: how many random values a draw takes and in
 * what order, and whether an input is read when the strategy is built or at each draw. Several
 * tests run a second SharedRandom with the same seed beside the engine's generator and compute the
 * expected value from it. Both must take the same number of values, or the later comparisons drift
 * apart.
 */
namespace Tarn.Tests;

// The strategies are built and drawn here by hand, outside any spawner or frame: each test enters the world's engine,
// whose shared generator (and clock, for the box's reseeding) they then use.
public sealed class SpawnParametersTests
{
    private readonly TestWorld world = new();

    [Theory]
    [InlineData(0f, 0f, 0f, 10f, 20f, 30f)]
    [InlineData(5f, 5f, 5f, -5f, 1f, 5f)] // negative size on x and y, flat on z
    [InlineData(2f, 3f, 4f, 2f, 3f, 4f)] // a point
    public void A_box_reseeds_from_the_clock_and_draws_x_y_z_in_order(float x1, float y1, float z1, float x2, float y2, float z2)
    {
        using var _ = world.Engine.Enter();
        var p1 = new Vec3(x1, y1, z1);
        var p2 = new Vec3(x2, y2, z2);
        // Building the box seeds the engine's generator from the clock, so this one, with the seed
        // for the world's clock reading, gives the same values.
        var reference = new SharedRandom(TestWorld.BoxSeed);

        var box = new SpawnParameters.BoxPosition(p1, p2);
        for (int i = 0; i < 5; i++)
        {
            // C# evaluates the arguments left to right, so the reference is drawn for x, y and z
            // in that order. An axis without size still takes its draw. With a negative size the
            // formula counts down: from 5 to -5 a draw of 0.5 gives 0, hence Min and Max below.
            var expected = new Vec3(p1.X + reference.Value * (p2.X - p1.X), p1.Y + reference.Value * (p2.Y - p1.Y), p1.Z + reference.Value * (p2.Z - p1.Z));
            var got = box.GetPosition();
            Assert.Equal(expected, got);
            Assert.InRange(got.X, MathF.Min(x1, x2), MathF.Max(x1, x2));
            Assert.InRange(got.Y, MathF.Min(y1, y2), MathF.Max(y1, y2));
            Assert.InRange(got.Z, MathF.Min(z1, z2), MathF.Max(z1, z2));
        }
    }

    [Fact]
    public void Boxes_built_within_one_tick_repeat_their_draws_and_later_draws_continue_from_the_seed()
    {
        using var _ = world.Engine.Enter();
        var a = new SpawnParameters.BoxPosition(Vec3.Zero, new Vec3(1, 2, 3));
        var first = a.GetPosition();
        // The fourth value after the seed, as the position took three. Getting it again after b
        // shows that the whole sequence was restarted.
        var afterFirst = world.Engine.Random.Value;
        var b = new SpawnParameters.BoxPosition(Vec3.Zero, new Vec3(1, 2, 3));
        Assert.Equal(first, b.GetPosition());
        Assert.Equal(afterFirst, world.Engine.Random.Value);

        world.Clock.Ticks = TestWorld.Ticks + 1;
        var c = new SpawnParameters.BoxPosition(Vec3.Zero, new Vec3(1, 2, 3));
        Assert.NotEqual(first, c.GetPosition());
    }

    [Fact]
    public void Strategies_built_from_objects_read_positions_once_a_transform_position_follows()
    {
        using var _ = world.Engine.Enter();
        var from = world.Add("from", position: new Vec3(1, 1, 1));
        var to = world.Add("to", position: new Vec3(1, 1, 1));
        var box = new SpawnParameters.BoxPosition(from, to);
        var sphere = new SpawnParameters.SpherePosition(from, 0f);
        var follow = new SpawnParameters.TransformPosition(from);
        // Moving the objects now tells the two kinds apart: the box and the sphere keep the old
        // point, and the transform strategy reads the new one. Equal corners and radius 0 keep the
        // draws out of the results.
        from.Transform.Position = new Vec3(7, 8, 9);
        to.Transform.Position = new Vec3(-7, -8, -9);

        Assert.Equal(new Vec3(1, 1, 1), box.GetPosition());
        Assert.Equal(new Vec3(1, 1, 1), sphere.GetPosition());
        Assert.Equal(new Vec3(7, 8, 9), follow.GetPosition());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2.5f)]
    public void A_sphere_position_lies_on_the_surface(float radius)
    {
        using var _ = world.Engine.Enter();
        var centre = new Vec3(3, -4, 5);
        var sphere = new SpawnParameters.SpherePosition(centre, radius);
        for (int i = 0; i < 200; i++)
            Assert.Equal(radius, Vec3.Distance(centre, sphere.GetPosition()), 4);
    }

    [Fact]
    public void A_random_rotation_about_y_only_leaves_x_and_z_at_exactly_zero()
    {
        using var _ = world.Engine.Enter();
        var rotation = new SpawnParameters.RandomRotation(Vec3.Zero, new Vec3(0, 360, 0));
        bool varied = false;
        float firstY = rotation.GetRotation().Y;
        for (int i = 0; i < 100; i++)
        {
            var r = rotation.GetRotation();
            // A range from 0 to 0 gives 0 + draw × 0, so exact equality holds; the angles are in
            // degrees.
            Assert.Equal(0f, r.X);
            Assert.Equal(0f, r.Z);
            Assert.InRange(r.Y, 0f, 360f);
            varied |= r.Y != firstY;
        }
        Assert.True(varied, "the y angle never changed over 100 draws");
    }

    [Fact]
    public void A_random_scale_draws_each_axis_on_its_own_in_the_order_x_y_z()
    {
        using var _ = world.Engine.Enter();
        world.Engine.Random.InitState(99);
        var reference = new SharedRandom(99);
        // Built after the generator was seeded, yet the values still match: building a scale
        // strategy draws nothing and does not reseed, unlike the box.
        var scale = new SpawnParameters.RandomScale(new Vec3(1, 1, 1), new Vec3(2, 3, 4));
        var got = scale.GetScale();
        Assert.Equal(new Vec3(1 + reference.Value, 1 + reference.Value * 2, 1 + reference.Value * 3), got);

        var equalEnds = new SpawnParameters.RandomScale(new Vec3(2, 3, 4), new Vec3(2, 3, 4));
        Assert.Equal(new SpawnParameters.ConstantScale(new Vec3(2, 3, 4)).GetScale(), equalEnds.GetScale());
    }

    [Fact]
    public void A_list_prototype_reads_the_shared_list_at_every_call()
    {
        using var _ = world.Engine.Enter();
        var a = world.Add("a");
        var b = world.Add("b");
        var list = new List<SceneObject>();
        // Holds the list itself, not a copy, so entries added later take part. An empty list gives
        // null and does not throw.
        var strategy = new SpawnParameters.RandomFromListPrototype(list);
        Assert.Null(strategy.GetPrototype());

        list.Add(a);
        for (int i = 0; i < 20; i++) Assert.Same(a, strategy.GetPrototype());

        list.Add(b);
        var seen = new HashSet<SceneObject>();
        for (int i = 0; i < 100; i++) seen.Add(strategy.GetPrototype()!);
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void A_provider_prototype_without_a_provider_gives_none()
    {
        Assert.Null(new SpawnParameters.RandomFromProviderPrototype(null).GetPrototype());
    }
}
