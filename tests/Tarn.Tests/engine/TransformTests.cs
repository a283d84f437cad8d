/*
 * Pins down the rotation conventions of Transform and the arithmetic that carries a parent's pose
 * to its child. Fixed examples check the axes that Euler angles give, the order in which the
 * angles combine, turning about own axes, facing a point and converting between local and world
 * positions. A property test then applies random edits to a four-object hierarchy and compares
 * world poses with ones rebuilt by ChainMatrix and ChainRotation from local poses alone. Tests
 * that need objects create their own Engine and scene, so no state passes between them.
 */
using System.Numerics;
using CsCheck;

namespace Tarn.Tests;

public sealed class TransformTests
{
    /// <summary>
    /// The tolerance is an absolute distance over the three components together, so it is equally
    /// strict for unit vectors and for angles in degrees.
    /// </summary>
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
        // The right factor of a quaternion product acts on a vector first, so this turns about z,
        // then x, then y.
        var expected = Quat.CreateFromAxisAngle(Vec3.UnitY, 40 * Maths.Deg2Rad)
                     * Quat.CreateFromAxisAngle(Vec3.UnitX, 30 * Maths.Deg2Rad)
                     * Quat.CreateFromAxisAngle(Vec3.UnitZ, 50 * Maths.Deg2Rad);
        // q and −q are the same rotation, so the sign of the dot product is ignored.
        Assert.True(MathF.Abs(Quat.Dot(q, expected)) > 0.99999f);
        Near(new Vec3(30, 40, 50), Rotations.ToEuler(q), "round trip");
        // Angles read back as non-negative: −10 returns as −10 + 360 = 350, while 200 and 10 stay
        // as they were.
        Near(new Vec3(350, 200, 10), Rotations.ToEuler(Rotations.Euler(-10, 200, 10)), "wrapped");
    }

    [Fact]
    public void Rotate_turns_about_own_axes_a_quarter_turn_per_second_at_90()
    {
        var e = new Engine(1);
        var scene = e.CreateScene("s", s => s.CreateObject("O"));
        var t = scene.Roots[0].Transform;
        t.EulerAngles = new Vec3(0, 0, 90); // own y axis now points to world −x
        // Each step turns 90 × 0.02 = 1.8 degrees, and 50 of them make 90. The steps add up
        // exactly because turning about the own y axis leaves that axis where it is.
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
        // Here 2p − c is (0, 0, 20), which lies 15 units further along +z than the object.
        t.LookAt(2 * t.Position - cam);
        Near(Vec3.UnitZ, t.Forward, "billboard forward");
    }

    [Fact]
    public void World_pose_follows_the_parent_and_setting_it_keeps_the_world_value()
    {
        var e = new Engine(1);
        // The inner call runs first and makes P, which then becomes the parent of C, so P is the
        // scene's root.
        var scene = e.CreateScene("s", s => s.CreateObject("C", s.CreateObject("P")));
        var p = scene.Roots[0].Transform;
        var c = p.SceneObject.Children[0].Transform;
        c.LocalPosition = new Vec3(0, 0, 1);
        p.Position = new Vec3(5, 0, 0);
        p.EulerAngles = new Vec3(0, 90, 0);
        p.LocalScale = new Vec3(2);
        // The local offset (0, 0, 1) is scaled to (0, 0, 2), turned by the heading to (2, 0, 0)
        // and moved by (5, 0, 0).
        Near(new Vec3(7, 0, 0), c.Position, "child world position");
        c.Position = new Vec3(5, 4, 0);
        // The way back: (5, 4, 0) − (5, 0, 0) leaves (0, 4, 0), which the heading does not affect,
        // and the scale of 2 halves it.
        Near(new Vec3(0, 2, 0), c.LocalPosition, "local from world");
        Near(new Vec3(1, 0, 0), c.Forward, "child inherits heading");
    }

    // The world pose from scratch: the chain of local poses, with no cache on the way.
    private static Matrix4x4 ChainMatrix(SceneObject o)
    {
        var t = o.Transform;
        // Matrix4x4 transforms row vectors, so the leftmost factor acts first: scale, rotation,
        // translation, and then the parent's chain on the right.
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        return o.Parent is { } p ? local * ChainMatrix(p) : local;
    }

    /// <summary>
    /// Scale plays no part: unevenly scaled parents can shear the matrix, so the world rotation is
    /// checked against the product of the local rotations and not taken from the matrix.
    /// </summary>
    private static Quat ChainRotation(SceneObject o) =>
        o.Parent is { } p ? Quat.Normalize(ChainRotation(p) * o.Transform.LocalRotation) : o.Transform.LocalRotation;

    /// <summary>
    /// An object counts as under itself, and null is under nothing.
    /// </summary>
    private static bool IsUnder(SceneObject? o, SceneObject ancestor)
    {
        for (; o is not null; o = o.Parent)
            if (o == ancestor) return true;
        return false;
    }

    [Fact]
    public void World_poses_follow_the_chain_of_local_poses_through_any_edits_reads_and_reparenting()
    {
        var value = Gen.Float[-3f, 3f];
        // The kind of edit, the node it acts on, the new parent (−1 for none) and three values
        // whose meaning depends on the kind.
        var op = Gen.Select(Gen.Int[0, 4], Gen.Int[0, 3], Gen.Int[-1, 3], Gen.Select(value, value, value));
        op.Array[1, 24].Sample(ops =>
        {
            var e = new Engine(1);
            var scene = e.CreateScene("s", s =>
            {
                var a = s.CreateObject("A");
                var b = s.CreateObject("B", a);
                s.CreateObject("C", b);
                s.CreateObject("D");
            });
            // The references are kept, because paths such as A/B stop matching once nodes are
            // reparented.
            var nodes = new[] { scene.Find("A")!, scene.Find("A/B")!, scene.Find("A/B/C")!, scene.Find("D")! };
            foreach (var (kind, i, j, (x, y, z)) in ops)
            {
                var t = nodes[i].Transform;
                switch (kind)
                {
                    case 0: t.LocalPosition = new Vec3(x, y, z); break;
                    case 1: t.LocalEulerAngles = new Vec3(x, y, z) * 60f; break;
                    // Each factor lies between 0.5 and 3.5, so no matrix on the chain becomes
                    // singular.
                    case 2: t.LocalScale = new Vec3(MathF.Abs(x) + 0.5f, MathF.Abs(y) + 0.5f, MathF.Abs(z) + 0.5f); break;
                    case 3:
                        var parent = j < 0 ? null : nodes[j];
                        // Moves that would put a node under itself or a descendant are skipped, as
                        // ChainMatrix would never reach a root in such a loop. The sign of x picks
                        // whether the world or the local pose is kept.
                        if (!IsUnder(parent, nodes[i])) nodes[i].SetParent(parent, keepWorldPose: x > 0);
                        break;
                    default: _ = t.Position; _ = t.Rotation; break;
                }
                // Each node is checked after each edit, since an edit to A also moves B and C. The
                // reads also mean that the next edit meets poses already read, so a stale cached
                // value shows up.
                foreach (var n in nodes)
                {
                    var m = n.Transform.WorldMatrix;
                    var expected = ChainMatrix(n);
                    for (int r = 0; r < 4; r++)
                        for (int c = 0; c < 4; c++)
                            Assert.True(MathF.Abs(m[r, c] - expected[r, c]) < 1e-3f, $"{n.Path}: world matrix [{r},{c}] is {m[r, c]}, the chain gives {expected[r, c]}");
                    Assert.True(Vec3.Distance(n.Transform.Position, expected.Translation) < 1e-3f, $"{n.Path}: world position");
                    Assert.True(MathF.Abs(Quat.Dot(n.Transform.Rotation, ChainRotation(n))) > 0.9999f, $"{n.Path}: world rotation");
                }
            }
        }, iter: 300);
    }
}
