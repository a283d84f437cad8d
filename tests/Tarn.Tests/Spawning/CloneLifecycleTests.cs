/*
 * Checks that a cloned object behaves as a full member of the engine: it gets its own lifecycle
 * calls, can become the main camera, and has correct parent links. Each test builds a prototype in
 * a new engine, clones it, and then steps the engine or changes the copy before looking at it.
 */
namespace Tarn.Tests.Spawning;

/// <summary>What spawning relies on from the engine: a copy lives its own life, frames included.</summary>
public sealed class CloneLifecycleTests
{
    /// <summary>
    /// Logs its lifecycle calls in order, so one list comparison shows missing, repeated and
    /// misplaced steps alike.
    /// </summary>
    private sealed class Recorder : SceneComponent
    {
        public readonly List<string> Calls = new();
        protected internal override void OnCreate() => Calls.Add("create");
        protected internal override void OnEnable() => Calls.Add("enable");
        protected internal override void OnStart() => Calls.Add("start");
        protected internal override void OnFrame() => Calls.Add("frame");
        protected internal override void OnLateFrame() => Calls.Add("late");
    }

    /// <summary>
    /// Both cases must end in the same list. With an active prototype the copy is already active,
    /// so SetActive(true) must not add a second enable; with an inactive one the copy still has to
    /// be woken. Two steps show that start comes once, before the first frame.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_copy_gets_every_step_of_its_own(bool prototypeActive)
    {
        var engine = new Engine(1);
        SceneObject proto = null!;
        engine.CreateScene("s", s =>
        {
            proto = s.CreateObject("proto");
            proto.AddComponent<Recorder>();
            proto.SetActive(prototypeActive);
        });
        var copy = engine.Clone(proto);
        copy.SetActive(true);
        engine.Step(0.1f);
        engine.Step(0.1f);

        Assert.Equal(["create", "enable", "start", "frame", "late", "frame", "late"], copy.GetComponent<Recorder>()!.Calls);
    }

    [Fact]
    public void A_copied_camera_can_be_the_main_camera()
    {
        var engine = new Engine(1);
        SceneObject proto = null!;
        engine.CreateScene("s", s =>
        {
            proto = s.CreateObject("cam");
            proto.Tag = Camera.MainCameraTag;
            proto.AddComponent<Camera>();
            proto.SetActive(false);
        });
        // The prototype has the right tag but is inactive, so it does not count as main camera.
        // The copy must carry the tag over and is found on activation, without a step.
        Assert.Null(engine.MainCamera);
        var copy = engine.Clone(proto);
        copy.SetActive(true);
        Assert.Same(copy.GetComponent<Camera>(), engine.MainCamera);
    }

    [Fact]
    public void Children_made_under_a_parent_and_copied_children_know_their_parent()
    {
        var engine = new Engine(1);
        SceneObject root = null!, child = null!;
        engine.CreateScene("s", s =>
        {
            root = s.CreateObject("root");
            child = s.CreateObject("child", root);
        });
        // World positions add up along the parent chain: 10 + 1 = 11. The copy has to give the
        // same sum through its own root.
        root.Transform.Position = new Vec3(10, 0, 0);
        child.Transform.LocalPosition = new Vec3(1, 0, 0);
        Assert.Same(root, child.Parent);
        Assert.Equal(new Vec3(11, 0, 0), child.Transform.Position);

        var copy = engine.Clone(root);
        Assert.Same(copy, copy.Children[0].Parent);
        Assert.Equal(new Vec3(11, 0, 0), copy.Children[0].Transform.Position);

        // A destroyed child leaves its parent, not the roots.
        engine.Destroy(copy.Children[0]);
        // The checks wait for FinishFrame, so this test does not require Destroy to detach the
        // child at once.
        engine.FinishFrame();
        Assert.Empty(copy.Children);
        Assert.Contains(copy, engine.LoadedScenes[0].Roots);
    }
}
