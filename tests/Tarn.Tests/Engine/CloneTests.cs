/*
 * Checks what Engine.Clone copies and what it shares. A prototype is built in a scene and cloned,
 * and the copy's references, values and flags are compared with the source. References that point
 * inside the cloned tree must lead to the copied counterparts, while those to outside objects or
 * assets stay the same.
 */
namespace Tarn.Tests;

public sealed class CloneTests
{
    [Fact]
    public void Inner_references_are_remapped_and_outer_ones_and_assets_are_shared()
    {
        var e = new Engine(1);
        var shared = new Material();
        SceneObject outside = null!;
        var scene = e.CreateScene("s", s =>
        {
            outside = s.CreateObject("Outside");
            var root = s.CreateObject("Root");
            var child = s.CreateObject("Child", root);
            child.AddComponent<Recorder>();
            var h = root.AddComponent<Holder>();
            h.Target = child;
            h.TargetTransform = child.Transform;
            h.TargetComponent = child.GetComponent<Recorder>();
            // One inner and one outer object in the same array make the clone decide element by
            // element.
            h.Targets = [child, outside];
            h.Value = 3f;
            h.Material = shared;
        });
        var original = scene.Find("Root")!;
        var copy = e.Clone(original, new Vec3(1, 2, 3), Quat.Identity);
        var hc = copy.GetComponent<Holder>()!;
        var copyChild = copy.Children[0];
        Assert.NotSame(original.Children[0], copyChild);
        Assert.Same(copyChild, hc.Target);
        Assert.Same(copyChild.Transform, hc.TargetTransform);
        Assert.Same(copyChild.GetComponent<Recorder>(), hc.TargetComponent);
        Assert.Equal([copyChild, outside], hc.Targets);
        // The array itself must be new as well, or a write through the copy would change the
        // original's list.
        Assert.NotSame(original.GetComponent<Holder>()!.Targets, hc.Targets);
        Assert.Equal(3f, hc.Value);
        Assert.Same(shared, hc.Material);
        Assert.Equal(new Vec3(1, 2, 3), copy.Transform.Position);
        Assert.Null(copy.Parent);
    }

    /// <summary>
    /// An inactive prototype gives an inactive copy, and later writes to the copy leave the source
    /// at its defaults, Value 1 and scale one.
    /// </summary>
    [Fact]
    public void Clone_is_independent_and_keeps_the_active_flag()
    {
        var e = new Engine(1);
        var scene = e.CreateScene("s", s =>
        {
            var p = s.CreateObject("Proto");
            p.AddComponent<Holder>();
            p.SetActive(false);
        });
        var proto = scene.Roots[0];
        var copy = e.Clone(proto);
        Assert.False(copy.ActiveSelf);
        copy.GetComponent<Holder>()!.Value = 9f;
        copy.Transform.LocalScale = new Vec3(2);
        Assert.Equal(1f, proto.GetComponent<Holder>()!.Value);
        Assert.Equal(Vec3.One, proto.Transform.LocalScale);
    }
}
