namespace Tarn.Tests;

public sealed class TransformTests
{
    private static void Near(Vec3 expected, Vec3 actual, string what) =>
        Assert.True(Vec3.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");

    [Theory]
    // Heading +90 turns forward (+z) to the right (+x); pitch +90 turns it down; roll turns right (+x) up.
    [InlineData(0, 90, 0, 1, 0, 0, 0, 1, 0)]
    [InlineData(90, 0, 0, 0, -1, 0, 0, 0, 1)]
    [InlineData(0, 0, 90, 0, 0, 1, -1, 0, 0)]
    public void Euler_angles_follow_the_left_handed_convention(float x, float y, float z, float fx, float fy, float fz, float ux, float uy, float uz)
    {
        var e = new Engine(1);
        var scene = e.CreateScene("s", s => s.CreateObject("O"));
        var t = scene.Roots[0].Transform;
        t.EulerAngles = new Vec3(x, y, z);
        Near(new Vec3(fx, fy, fz), t.Forward, "forward");
        Near(new Vec3(ux, uy, uz), t.Up, "up");
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y_and_reads_back()
    {
        var q = Rotations.Euler(30, 40, 50);
        var expected = Quat.CreateFromAxisAngle(Vec3.UnitY, 40 * Maths.Deg2Rad)
                     * Quat.CreateFromAxisAngle(Vec3.UnitX, 30 * Maths.Deg2Rad)
                     * Quat.CreateFromAxisAngle(Vec3.UnitZ, 50 * Maths.Deg2Rad);
        Assert.True(MathF.Abs(Quat.Dot(q, expected)) > 0.99999f);
        Near(new Vec3(30, 40, 50), Rotations.ToEuler(q), "round trip");
        Near(new Vec3(350, 200, 10), Rotations.ToEuler(Rotations.Euler(-10, 200, 10)), "wrapped");
    }

    [Fact]
    public void Rotate_turns_about_own_axes_a_quarter_turn_per_second_at_90()
    {
        var e = new Engine(1);
        var scene = e.CreateScene("s", s => s.CreateObject("O"));
        var t = scene.Roots[0].Transform;
        t.EulerAngles = new Vec3(0, 0, 90); // own y axis now points to world −x
        for (int i = 0; i < 50; i++) t.Rotate(new Vec3(0, 90, 0) * 0.02f);
        // A quarter turn about the own y axis (world −x) takes forward from +z to +y.
        Near(new Vec3(0, 1, 0), t.Forward, "forward after one second");
    }

    [Fact]
    public void Facing_a_point_points_forward_at_it_with_world_up()
    {
        var e = new Engine(1);
        var scene = e.CreateScene("s", s => s.CreateObject("O"));
        var t = scene.Roots[0].Transform;
        t.Position = new Vec3(0, 0, -10);
        t.LookAt(new Vec3(10, 0, 0));
        Near(Vec3.Normalize(new Vec3(10, 0, 10)), t.Forward, "forward");
        Near(Vec3.UnitY, t.Up, "up stays world up");
        // Facing the point 2p − c (away from a camera at c) on an object straight in front of it
        // gives the camera's viewing direction.
        var cam = new Vec3(0, 0, -10);
        t.Position = new Vec3(0, 0, 5);
        t.LookAt(2 * t.Position - cam);
        Near(Vec3.UnitZ, t.Forward, "billboard forward");
    }

    [Fact]
    public void World_pose_follows_the_parent_and_setting_it_keeps_the_world_value()
    {
        var e = new Engine(1);
        var scene = e.CreateScene("s", s => s.CreateObject("C", s.CreateObject("P")));
        var p = scene.Roots[0].Transform;
        var c = p.SceneObject.Children[0].Transform;
        c.LocalPosition = new Vec3(0, 0, 1);
        p.Position = new Vec3(5, 0, 0);
        p.EulerAngles = new Vec3(0, 90, 0);
        p.LocalScale = new Vec3(2);
        Near(new Vec3(7, 0, 0), c.Position, "child world position");
        c.Position = new Vec3(5, 4, 0);
        Near(new Vec3(0, 2, 0), c.LocalPosition, "local from world");
        Near(new Vec3(1, 0, 0), c.Forward, "child inherits heading");
    }
}
