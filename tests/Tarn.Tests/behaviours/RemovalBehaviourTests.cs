
/*
 * Checks the components that destroy their own object: LifeTime by age, DestroyOnOutOfBox by
 * position against a box, and DestroyOnOutOfPlane by one coordinate against a limit. Most tests
 * place an object, set up the component and let FramesUntilRemoved step the engine until the
 * object is gone. The comparisons are strict, so an object exactly on a limit stays, and many rows
 * sit on or just beside one.
 */
namespace Tarn.Tests;

public sealed class RemovalBehaviourTests
{
    private readonly TestWorld world = new();

    /// <summary>The number of the frame in which the object was removed, or 0 when it survived them all.</summary>
    private int FramesUntilRemoved(SceneObject o, int frames, float dt)
    {
        // Steps first and looks afterwards, so 1 means that the very next frame removed the
        // object. The count starts again with each call, whatever frames ran before.
        for (int i = 1; i <= frames; i++)
        {
            world.Engine.Step(dt);
            if (o.IsDestroyed) return i;
        }
        return 0;
    }

    /// <summary>
    /// Traced for a life time of 1 and steps of 0.25: the age is 1.0 after the fourth frame, which
    /// is not more than 1, and 1.25 after the fifth, which is.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.1f, 1)]
    [InlineData(1f, 0.5f, 3)] // after two frames the time passed equals the life time exactly: it stays
    [InlineData(1f, 0.25f, 5)]
    public void LifeTime_removes_the_object_once_it_has_lived_strictly_longer(float lifeTime, float dt, int removedInFrame)
    {
        var o = world.Add("mayfly");
        // The field is set by its name as text, so renaming it in the component breaks this test
        // at run time and not at compile time.
        Fields.Set(o.AddComponent<LifeTime>(), "lifeTime", lifeTime);
        Assert.Equal(removedInFrame, FramesUntilRemoved(o, 10, dt));
    }

    [Fact]
    public void LifeTime_does_not_age_while_time_is_stopped_and_takes_the_children_along()
    {
        var o = world.Add("mayfly");
        var child = world.Add("child", o);
        o.AddComponent<LifeTime>();
        world.Engine.Time.TimeScale = 0f;
        // Five long frames at scale zero must not count. Had they aged the object, it would
        // already be gone here, or would fall in the first frame of the next check and not the
        // second.
        Assert.Equal(0, FramesUntilRemoved(o, 5, 1f));
        world.Engine.Time.TimeScale = 1f;
        Assert.Equal(2, FramesUntilRemoved(o, 5, 0.6f));
        Assert.True(child.IsDestroyed);
        Assert.DoesNotContain(o, world.Scene.Roots);
    }

    private sealed class FrameCounter : SceneComponent
    {
        public int Frames;

        protected internal override void OnFrame() => Frames++;
    }

    [Fact]
    public void A_removed_object_gets_no_further_steps_while_the_others_go_on()
    {
        var counters = new List<FrameCounter>();
        for (int i = 0; i < 10; i++)
        {
            var o = world.Add("o" + i);
            // The counter is added before LifeTime and its reference is kept in the list, so its
            // count can still be read after its object is gone.
            counters.Add(o.AddComponent<FrameCounter>());
            Fields.Set(o.AddComponent<LifeTime>(), "lifeTime", i < 5 ? 0.5f : 100f);
        }
        world.Steps(10, 0.2f);
        // With a life time of 0.5 and steps of 0.2 the age passes the limit in the third frame, at
        // 0.6. The counter still runs in that frame, which gives 3.
        Assert.All(counters.Take(5), c => Assert.Equal(3, c.Frames));
        Assert.All(counters.Skip(5), c => Assert.Equal(10, c.Frames));
    }

    /// <summary>
    /// Being outside on a single axis is enough for removal. The rows go past each of the six faces
    /// in turn, so a swapped or forgotten comparison fails in one of them.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, false)]
    [InlineData(5f, 0f, 0f, false)]
    [InlineData(5f, 5f, -5f, false)] // on an edge
    [InlineData(5.01f, 0f, 0f, true)]
    [InlineData(0f, -5.01f, 0f, true)]
    [InlineData(0f, 5.01f, 0f, true)]
    [InlineData(-5.01f, 0f, 0f, true)]
    [InlineData(0f, 0f, 5.01f, true)]
    [InlineData(0f, 0f, -5.01f, true)]
    public void Out_of_box_removes_only_objects_strictly_outside(float x, float y, float z, bool removed)
    {
        var o = world.Add("o", position: new Vec3(x, y, z));
        var box = o.AddComponent<DestroyOnOutOfBox>();
        box.PointFrom = new Vec3(-5, -5, -5);
        box.PointTo = new Vec3(5, 5, 5);
        Assert.Equal(removed, FramesUntilRemoved(o, 1, 0.1f) == 1);
    }

    /// <summary>
    /// Untouched corners leave a box of no size at the origin, so any offset at all counts as
    /// outside.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.001f, true)]
    public void Out_of_box_with_the_defaults_keeps_only_the_origin(float x, bool removed)
    {
        var o = world.Add("o", position: new Vec3(x, 0, 0));
        o.AddComponent<DestroyOnOutOfBox>();
        Assert.Equal(removed, FramesUntilRemoved(o, 1, 0.1f) == 1);
    }

    [Fact]
    public void Out_of_box_takes_its_corners_from_the_markers_once_at_start()
    {
        var from = world.Add("from", position: new Vec3(-1, -1, -1));
        var to = world.Add("to", position: new Vec3(1, 1, 1));
        var o = world.Add("o", position: new Vec3(0.5f, 0, 0));
        var box = o.AddComponent<DestroyOnOutOfBox>();
        // The markers must be set before the first step, because the component reads their
        // positions once when it starts.
        Fields.Set(box, "TransformFrom", from);
        Fields.Set(box, "TransformTo", to);
        world.Engine.Step(0.1f);
        Assert.Equal(new Vec3(1, 1, 1), box.PointTo);

        // If the box still followed its marker, its x limit would now be 0.1 and the object at 0.5
        // would be removed. It stays, and goes only beyond the old limit of 1.
        to.Transform.Position = new Vec3(0.1f, 1, 1);
        Assert.Equal(0, FramesUntilRemoved(o, 2, 0.1f));
        o.Transform.Position = new Vec3(1.5f, 0, 0);
        Assert.Equal(1, FramesUntilRemoved(o, 1, 0.1f));
    }

    [Theory]
    [InlineData(DestroyOnOutOfPlane.EPlane.Y, DestroyOnOutOfPlane.EWorkType.LESS, -10f, -10f, false)]
    [InlineData(DestroyOnOutOfPlane.EPlane.Y, DestroyOnOutOfPlane.EWorkType.LESS, -10f, -10.01f, true)]
    [InlineData(DestroyOnOutOfPlane.EPlane.Y, DestroyOnOutOfPlane.EWorkType.MORE, -10f, -9.99f, true)]
    [InlineData(DestroyOnOutOfPlane.EPlane.X, DestroyOnOutOfPlane.EWorkType.MORE, 20f, 20f, false)]
    [InlineData(DestroyOnOutOfPlane.EPlane.X, DestroyOnOutOfPlane.EWorkType.MORE, 20f, 20.01f, true)]
    [InlineData(DestroyOnOutOfPlane.EPlane.X, DestroyOnOutOfPlane.EWorkType.LESS, 20f, 19.99f, true)]
    [InlineData(DestroyOnOutOfPlane.EPlane.Z, DestroyOnOutOfPlane.EWorkType.MORE, 0f, 0f, false)]
    [InlineData(DestroyOnOutOfPlane.EPlane.Z, DestroyOnOutOfPlane.EWorkType.LESS, 0f, -0.01f, true)]
    public void Out_of_plane_compares_strictly_on_its_axis(DestroyOnOutOfPlane.EPlane plane, DestroyOnOutOfPlane.EWorkType side, float value, float coordinate, bool removed)
    {
        // The two other coordinates are 1000 so that reading the wrong axis shows: for X, MORE, 20
        // at exactly 20 the object must stay, but a check of y or z would see 1000 and remove it.
        var position = plane switch
        {
            DestroyOnOutOfPlane.EPlane.X => new Vec3(coordinate, 1000, 1000),
            DestroyOnOutOfPlane.EPlane.Y => new Vec3(1000, coordinate, 1000),
            _ => new Vec3(1000, 1000, coordinate),
        };
        var o = world.Add("o", position: position);
        var test = o.AddComponent<DestroyOnOutOfPlane>();
        (test.Plane, test.WorkType, test.Value) = (plane, side, value);
        Assert.Equal(removed, FramesUntilRemoved(o, 1, 0.1f) == 1);
    }

    [Fact]
    public void Out_of_plane_removes_a_mover_once_it_passes_and_fixes_its_axis_at_start()
    {
        var o = world.Add("runner", position: new Vec3(18, 0, 0));
        o.AddComponent<Movement>().Speed = new Vec3(1, 0, 0);
        var test = o.AddComponent<DestroyOnOutOfPlane>();
        (test.Plane, test.WorkType, test.Value) = (DestroyOnOutOfPlane.EPlane.X, DestroyOnOutOfPlane.EWorkType.MORE, 20f);
        // This first step fixes the axis and side and moves the object to 18.5. Had the later
        // change to Y and LESS counted, y = 0 would be below 20 and the object would go in the
        // next frame.
        world.Engine.Step(0.5f);
        // Later changes of the axis or side do nothing; the value counts at once.
        test.Plane = DestroyOnOutOfPlane.EPlane.Y;
        test.WorkType = DestroyOnOutOfPlane.EWorkType.LESS;
        Assert.Equal(4, FramesUntilRemoved(o, 10, 0.5f)); // x = 20.5 after the fourth

        var other = world.Add("other", position: new Vec3(0, 0, 0));
        var otherTest = other.AddComponent<DestroyOnOutOfPlane>();
        Assert.Equal(0, FramesUntilRemoved(other, 2, 0.1f));
        // The object sits at 0 on every axis and stays while the value has its default. Raising
        // the value to 0.5 removes it, so the default side is LESS and the value is read anew each
        // frame.
        otherTest.Value = 0.5f;
        Assert.Equal(1, FramesUntilRemoved(other, 1, 0.1f));
    }
}
