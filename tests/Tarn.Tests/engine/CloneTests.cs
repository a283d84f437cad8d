/*
 * Exercises Engine.Clone on small object trees and checks which references in the copy point into
 * the copy and which stay shared. The tests build a scene on an engine of their own, clone a root
 * and compare the components of the copy with those of the original. Holder covers the plain case,
 * while Kinds, with KindsBase, Part and Link, gives the cloner parameters of many shapes to
 * handle. No engine is stepped here, so the checks describe the copy as Clone returns it.
 */
namespace Tarn.Tests;

public sealed class CloneTests
{
    [Fact]
    public void Inner_references_are_remapped_and_outer_ones_and_assets_are_shared()
    {
        var e = new Engine(1);
        var shared = new Material();
        // Assigned inside the builder, which CreateScene runs before it returns, so the checks
        // below can compare against the real object.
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
            // One entry inside the cloned tree and one outside it, so a single list must have its
            // first element remapped and its second kept.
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
        // The list itself must be new: with a shared list, remapping its elements for the copy
        // would also change the original's targets.
        Assert.NotSame(original.GetComponent<Holder>()!.Targets, hc.Targets);
        Assert.Equal(3f, hc.Value);
        Assert.Same(shared, hc.Material);
        Assert.Equal(new Vec3(1, 2, 3), copy.Transform.Position);
        Assert.Null(copy.Parent);
    }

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
        // The prototype was switched off while the scene was built, and its copy must start out
        // inactive too.
        Assert.False(copy.ActiveSelf);
        copy.GetComponent<Holder>()!.Value = 9f;
        copy.Transform.LocalScale = new Vec3(2);
        // 1 is the value Holder starts with, so the 9 written to the copy has not reached the
        // prototype.
        Assert.Equal(1f, proto.GetComponent<Holder>()!.Value);
        Assert.Equal(Vec3.One, proto.Transform.LocalScale);
    }

    /// <summary>A nested record of a component: copied, with its own list and its inner references remapped.</summary>
    public sealed class Part
    {
        public string Label = "";
        public SceneObject? Target;
        public List<float> Weights = new();
    }

    /// <summary>A struct record holding a reference: its copy remaps it.</summary>
    public struct Link
    {
        public float Weight;
        public SceneObject? Target;
    }

    public class KindsBase : SceneComponent
    {
        /// <summary>
        /// Private and declared in a base class: reflection on Kinds does not list such a field, so
        /// a cloner working that way has to visit the base type as well.
        /// </summary>
        [SceneParameter] private float hidden = 1f;

        public float Hidden { get => hidden; set => hidden = value; }
    }

    /// <summary>One parameter of each kind the cloner treats apart.</summary>
    public sealed class Kinds : KindsBase
    {
        public int Count;
        public Vec3 Speed;
        public Quat Turn = Quat.Identity;
        public Color Tint;
        public DayOfWeek Day;
        public float? Maybe;
        public string Text = "";
        /// <summary>
        /// The declared type says nothing about the content, so the decision to remap has to come
        /// from the value held at run time, here the child's Transform.
        /// </summary>
        public object? Anything;
        public IComparable? Boxed;
        public Part Nested = new();
        /// <summary>
        /// Left null by the test, to check that null stays null and no empty Part is made for it.
        /// </summary>
        public Part? Missing;
        public Link Linked;
        /// <summary>
        /// A reference inside a struct inside a nullable. The test points it outside the tree, so
        /// it must come through unchanged.
        /// </summary>
        public Link? MaybeLinked;
        public float[] Curve = [];
        public SceneObject[] Refs = [];
        public List<Vec3> Points = new();
        public List<Part> Parts = new();
        public Action? Callback;
        public Material? Picture;
        [SceneParameter] private int counter;
        [SceneParameter] internal float Scale { get; set; } = 1f;
        [SceneParameter] public SceneObject? Self { get; set; }
        /// <summary>
        /// The one public auto-property here without SceneParameter. The copy keeps the default 0
        /// although the original holds 11.
        /// </summary>
        public float NotCopied { get; set; }

        public int Counter { get => counter; set => counter = value; }
    }

    [Fact]
    public void Every_kind_of_parameter_is_copied_deeply_and_remapped_inside_the_tree()
    {
        var e = new Engine(1);
        var picture = new Material();
        Action callback = () => { };
        SceneObject outside = null!;
        var scene = e.CreateScene("s", s =>
        {
            outside = s.CreateObject("Outside");
            var root = s.CreateObject("Root");
            var child = s.CreateObject("Child", root);
            var k = root.AddComponent<Kinds>();
            // The values set from here on differ from what a new Kinds starts with, because a
            // value equal to its default would pass the checks even if it were never copied.
            k.Hidden = 2f;
            k.Count = 3;
            k.Speed = new Vec3(1, 2, 3);
            k.Turn = Quat.CreateFromYawPitchRoll(0.1f, 0.2f, 0.3f);
            k.Tint = new Color(0.1f, 0.2f, 0.3f, 0.4f);
            k.Day = DayOfWeek.Friday;
            k.Maybe = 4f;
            k.Text = "five";
            k.Anything = child.Transform;
            k.Boxed = 6.5f;
            k.Nested = new Part { Label = "n", Target = child, Weights = [1f, 2f] };
            k.Linked = new Link { Weight = 7f, Target = child };
            k.MaybeLinked = new Link { Weight = 8f, Target = outside };
            k.Curve = [0f, 0.5f, 1f];
            k.Refs = [child, outside];
            k.Points = [Vec3.UnitX, Vec3.UnitY];
            // The target is the root being cloned, not a child, so the copied Part must refer to
            // the copy itself.
            k.Parts = [new Part { Label = "p", Target = root }];
            k.Callback = callback;
            k.Picture = picture;
            k.Counter = 9;
            k.Scale = 10f;
            k.Self = root;
            k.NotCopied = 11f;
        });
        var original = scene.Find("Root")!;
        var ok = original.GetComponent<Kinds>()!;
        var copy = e.Clone(original);
        var copyChild = copy.Children[0];
        var ck = copy.GetComponent<Kinds>()!;

        // The cast to a nullable float gives both tuples the same type, as ck.Maybe is nullable.
        // Turn and Tint are compared with the original's values rather than written out again.
        Assert.Equal((2f, 3, new Vec3(1, 2, 3), ok.Turn, ok.Tint, DayOfWeek.Friday, (float?)4f, "five"),
                     (ck.Hidden, ck.Count, ck.Speed, ck.Turn, ck.Tint, ck.Day, ck.Maybe, ck.Text));
        Assert.Same(copyChild.Transform, ck.Anything);
        Assert.Equal(6.5f, ck.Boxed);
        Assert.NotSame(ok.Nested, ck.Nested);
        Assert.Equal("n", ck.Nested.Label);
        Assert.Same(copyChild, ck.Nested.Target);
        Assert.Equal([1f, 2f], ck.Nested.Weights);
        Assert.NotSame(ok.Nested.Weights, ck.Nested.Weights);
        Assert.Null(ck.Missing);
        Assert.Equal(7f, ck.Linked.Weight);
        Assert.Same(copyChild, ck.Linked.Target);
        // Outside is not part of the cloned tree and has no counterpart in the copy, so the same
        // object is expected.
        Assert.Same(outside, ck.MaybeLinked!.Value.Target);
        Assert.Equal([0f, 0.5f, 1f], ck.Curve);
        Assert.NotSame(ok.Curve, ck.Curve);
        Assert.Equal([copyChild, outside], ck.Refs);
        Assert.Equal([Vec3.UnitX, Vec3.UnitY], ck.Points);
        Assert.NotSame(ok.Points, ck.Points);
        // A new list is not enough: a Part is a class, so its elements must be copied as well, or
        // an edit through the copy would show in the original.
        Assert.NotSame(ok.Parts[0], ck.Parts[0]);
        Assert.Same(copy, ck.Parts[0].Target);
        // Delegates and materials are shared by reference, unlike the nested records, arrays and
        // lists above.
        Assert.Same(callback, ck.Callback);
        Assert.Same(picture, ck.Picture);
        Assert.Equal((9, 10f), (ck.Counter, ck.Scale));
        Assert.Same(copy, ck.Self);
        Assert.Equal(0f, ck.NotCopied);
        // The original kept its own values and references.
        Assert.Same(original.Children[0], ok.Nested.Target);
        Assert.Same(original.Children[0], ok.Linked.Target);
    }
}
