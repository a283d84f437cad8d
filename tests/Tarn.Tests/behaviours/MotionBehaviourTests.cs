
/*
 * Checks the components that move or turn an object each frame: Rotation, Movement,
 * PendulumRotation, LookAt and Billboard. A test adds components to the shared TestWorld, steps
 * the engine by fixed time spans and compares the transform with a pose worked out by hand. The
 * Near helpers compare with a tolerance, since the poses build up rounding over several frames.
 * Some tests also read the world's log, to make sure that a missing target or camera is reported
 * once and not every frame.
 */
namespace Tarn.Tests;

public sealed class MotionBehaviourTests
{
    /// <summary>
    /// xunit creates a new instance of the class for each test case, so objects, time and warnings
    /// do not carry over between tests.
    /// </summary>
    private readonly TestWorld world = new();

    /// <summary>
    /// The angle of the turn between two rotations, in degrees. A quaternion and its negative are
    /// the same rotation, hence the absolute value; the cap at 1 keeps rounding from pushing Acos
    /// into NaN. A dot product of 0.7071 gives 2 * 45 = 90 degrees.
    /// </summary>
    private static float AngleBetween(Quat a, Quat b) =>
        2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quat.Dot(Quat.Normalize(a), Quat.Normalize(b))))) * Maths.Rad2Deg;

    /// <summary>
    /// The tolerance cannot be much tighter: a dot product just one float step below 1 already
    /// reads as about 0.04 degrees.
    /// </summary>
    private static void Near(Quat expected, Quat actual, string what) =>
        Assert.True(AngleBetween(expected, actual) < 0.05f, $"{what}: {AngleBetween(expected, actual)} degrees off");

    private static void Near(Vec3 expected, Vec3 actual, string what) =>
        Assert.True(Vec3.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");

    [Fact]
    public void Rotation_of_90_about_y_makes_a_quarter_turn_about_the_own_y_axis_per_second()
    {
        var level = world.Add("level").AddComponent<Rotation>();
        level.RotationSpeed = new Vec3(0, 90, 0);
        // Rolled by 90 degrees first, so that turning about the world's y axis and about the
        // object's own would give different results.
        var tilted = world.Add("tilted").AddComponent<Rotation>();
        tilted.Transform.EulerAngles = new Vec3(0, 0, 90);
        var tiltedStart = tilted.Transform.Rotation;
        tilted.RotationSpeed = new Vec3(0, 90, 0);

        // Four steps of 0.25 s make one second, so a speed of 90 gives exactly a quarter turn.
        world.Steps(4, 0.25f);

        Near(new Vec3(1, 0, 0), level.Transform.Forward, "level forward");
        Near(Rotations.Euler(0, 90, 0), level.Transform.Rotation, "level rotation");
        // About its own y, which the roll turned to lie along world −x.
        Near(tiltedStart * Rotations.Euler(0, 90, 0), tilted.Transform.Rotation, "tilted rotation");
        Near(tilted.Transform.Up, Vec3.Transform(Vec3.UnitY, tiltedStart), "the own y axis must not move");
    }

    [Fact]
    public void Motions_stop_while_the_time_scale_is_zero()
    {
        var spin = world.Add("spin").AddComponent<Rotation>();
        spin.RotationSpeed = new Vec3(0, 90, 0);
        var move = spin.SceneObject.AddComponent<Movement>();
        move.Speed = new Vec3(1, 0, 0);
        // With a scale of zero the steps still run but pass no scaled time, so both components
        // must add nothing.
        world.Engine.Time.TimeScale = 0f;
        world.Steps(5, 0.2f);
        Near(Quat.Identity, spin.Transform.Rotation, "rotation");
        Near(Vec3.Zero, move.Transform.Position, "position");
    }

    [Fact]
    public void Movement_goes_one_unit_along_x_per_second_in_world_axes()
    {
        var move = world.Add("move", position: new Vec3(0, 5, 0)).AddComponent<Movement>();
        // The heading tells world axes from own axes: moving along its own x, the object would end
        // at (0, 5, -1) instead of (1, 5, 0).
        move.Transform.EulerAngles = new Vec3(0, 90, 0);
        move.Speed = new Vec3(1, 0, 0);
        world.Steps(4, 0.25f);
        Near(new Vec3(1, 5, 0), move.Transform.Position, "position");
    }

    /// <summary>
    /// Expected angles after each 0.5 s step of a 2 s period, that is, every quarter of a cycle.
    /// LINEAR starts at the -30 end, so it passes 0 after one quarter and reaches 30 after two. SIN
    /// starts in the middle, so it is at 30 after one quarter and back at 0 after two.
    /// </summary>
    public static TheoryData<PendulumRotation.EWorkType, float[]> Swings => new()
    {
        { PendulumRotation.EWorkType.LINEAR, [0f, 30f, 0f, -30f, 0f, 30f] },
        { PendulumRotation.EWorkType.SIN, [30f, 0f, -30f, 0f, 30f, 0f] },
    };

    [Theory]
    [MemberData(nameof(Swings))]
    public void A_pendulum_swings_about_its_own_z_from_the_base_rotation(PendulumRotation.EWorkType shape, float[] angles)
    {
        var o = world.Add("pendulum");
        // The tilt is set before the pendulum is added, so that it becomes the base. The swing is
        // multiplied on the right of it and so turns about the object's own z.
        o.Transform.EulerAngles = new Vec3(10, 45, 0);
        var baseRotation = o.Transform.Rotation;
        var pendulum = o.AddComponent<PendulumRotation>();
        pendulum.Period = 2f;
        pendulum.RotationFrom = new Vec3(0, 0, -30);
        pendulum.RotationTo = new Vec3(0, 0, 30);
        pendulum.WorkType = shape;

        foreach (float angle in angles)
        {
            world.Engine.Step(0.5f);
            Near(baseRotation * Rotations.Euler(0, 0, angle), o.Transform.Rotation, $"{shape} at {world.Engine.Time.Time} s, expected {angle}");
        }
    }

    [Fact]
    public void A_pendulum_with_equal_ends_holds_and_overwrites_rotations_given_by_others()
    {
        var pendulum = world.Add("still").AddComponent<PendulumRotation>();
        pendulum.RotationFrom = pendulum.RotationTo = new Vec3(20, 0, 0);
        world.Engine.Step(0.3f);
        // A rotation written from outside between frames must be replaced at the next step, and
        // must not be taken as a new base.
        pendulum.Transform.EulerAngles = new Vec3(0, 123, 0);
        world.Engine.Step(0.4f);
        Near(Rotations.Euler(20, 0, 0), pendulum.Transform.Rotation, "held rotation");
    }

    [Fact]
    public void Changing_the_period_keeps_the_elapsed_time_and_a_zero_period_holds_still()
    {
        var pendulum = world.Add("p").AddComponent<PendulumRotation>();
        pendulum.WorkType = PendulumRotation.EWorkType.LINEAR;
        pendulum.RotationTo = new Vec3(0, 0, 40);
        world.Steps(3, 0.5f);
        // 1.5 s into a 4 s cycle: 0.375 of it, 0.75 of the way out.
        pendulum.Period = 4f;
        // A step of zero length recomputes the pose without adding time, so the change comes from
        // the new period alone: 0.75 of 40 degrees is 30.
        world.Engine.Step(0f);
        Near(Rotations.Euler(0, 0, 30), pendulum.Transform.Rotation, "after the period change");

        // A period of zero must not turn into a division that spoils the rotation: the object goes
        // to its starting end, here no turn, and nothing is logged.
        pendulum.Period = 0f;
        world.Engine.Step(0.5f);
        Near(Quat.Identity, pendulum.Transform.Rotation, "zero period");
        Assert.Empty(world.Log.Entries);
    }

    [Fact]
    public void LookAt_faces_its_target_and_warns_once_without_one()
    {
        var look = world.Add("Looker").AddComponent<LookAt>();
        look.Target = world.Add("target", position: new Vec3(10, 0, 0));
        world.Engine.Step(0.1f);
        Near(new Vec3(1, 0, 0), look.Transform.Forward, "forward");

        look.Target.Transform.Position = new Vec3(0, 0, -3);
        world.Engine.Step(0.1f);
        Near(new Vec3(0, 0, -1), look.Transform.Forward, "forward after the target moved");

        look.Target = null;
        // Three frames without a target must give one warning in total and leave the last heading
        // in place.
        world.Steps(3, 0.1f);
        Near(new Vec3(0, 0, -1), look.Transform.Forward, "forward without a target");
        Assert.Equal("LookAt {Looker}: Target is missing; the object keeps its rotation.", Assert.Single(world.Warnings).Message);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(20f, 35f, 0f)]
    [InlineData(-10f, 200f, 15f)]
    public void A_billboard_straight_in_front_of_the_camera_points_the_way_the_camera_looks(float pitch, float heading, float roll)
    {
        var cam = world.Add("Main Camera", position: new Vec3(1, 2, -10));
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        cam.Transform.EulerAngles = new Vec3(pitch, heading, roll);
        // Placed 7 units along the view direction, so the line from camera to board is the
        // camera's own forward.
        var board = world.Add("board", position: cam.Transform.Position + cam.Transform.Forward * 7f).AddComponent<Billboard>();

        world.Engine.Step(0.1f);

        Near(cam.Transform.Forward, board.Transform.Forward, "billboard forward");
        // Only the height of the right vector is compared: the board must stay level even in the
        // case where the camera is rolled by 15 degrees.
        Near(new Vec3(0, 0, 0), new Vec3(0, board.Transform.Right.Y, 0), "billboard right stays level");
    }

    [Fact]
    public void A_billboard_off_the_axis_points_along_the_line_from_the_camera_and_warns_without_a_camera()
    {
        var cam = world.Add("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        // The board is 5 units away, so the line from the camera has the direction (3/5, 0, 4/5).
        var board = world.Add("Board", position: new Vec3(3, 0, 4)).AddComponent<Billboard>();
        world.Engine.Step(0.1f);
        Near(new Vec3(0.6f, 0, 0.8f), board.Transform.Forward, "forward");

        // An inactive camera no longer counts as main camera, which brings about the
        // missing-camera case without destroying anything.
        cam.SetActive(false);
        world.Steps(3, 0.1f);
        Assert.Equal("Billboard {Board}: the scene has no main camera; the object keeps its rotation.", Assert.Single(world.Warnings).Message);
    }

    [Fact]
    public void A_motion_behaviour_works_the_same_on_a_spawned_copy()
    {
        var proto = world.Prototype("proto", typeof(Movement));
        // The speed is set on the prototype alone, so the copy moves only if spawning carries the
        // value over: 2 units a second for two steps of 0.5 s.
        proto.GetComponent<Movement>()!.Speed = new Vec3(0, 0, 2);
        var spawner = world.Add("spawner").AddComponent<Spawner>();
        spawner.SpawnParametersConfigrators.Add(spawner.SceneObject.AddComponent<FixedConfigurator>());
        var copy = spawner.Spawn(1, new SpawnParameters { Prototype = new SpawnParameters.SinglePrototype(proto) })[0];
        world.Steps(2, 0.5f);
        Near(new Vec3(0, 0, 2), copy.Transform.Position, "copy position");
        Near(Vec3.Zero, proto.Transform.Position, "prototype position");
    }
}
