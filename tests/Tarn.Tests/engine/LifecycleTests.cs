namespace Tarn.Tests;

[Collection("StaticHubs")]
public sealed class LifecycleTests
{
    private readonly List<string> log = new();

    public LifecycleTests() => Recorder.Log = log;

    private static Action<Scene> TwoObjects(string a, string b) => s =>
    {
        var oa = s.CreateObject(a);
        oa.AddComponent<Recorder>();
        s.CreateObject(b, oa).AddComponent<Recorder>();
    };

    [Fact]
    public void Scene_runs_all_creations_then_enables_then_starts_before_the_first_frame()
    {
        var e = new Engine(1);
        e.CreateScene("one", TwoObjects("A", "B"));
        Assert.Equal(["A:create", "B:create", "A:enable", "B:enable"], log);
        log.Clear();
        e.Step(0.02f);
        Assert.Equal(["A:start", "B:start", "A:frame", "B:frame", "A:late", "B:late"], log);
        log.Clear();
        // A second frame repeats nothing but the frame steps.
        e.Step(0.02f);
        Assert.Equal(["A:frame", "B:frame", "A:late", "B:late"], log);
    }

    [Fact]
    public void Scene_switch_unloads_the_old_scene_last_to_first_at_the_frame_boundary()
    {
        var e = new Engine(1);
        e.SceneList.Add("first", s => { s.CreateObject("L").AddComponent<MainTarnSceneLoader>(); TwoObjects("A", "B")(s); });
        e.SceneList.Add("second", TwoObjects("C", "D"));
        e.LoadScene(0);
        log.Clear();
        e.Step(0.02f);
        // The loader asked for scene 1 at its start; the switch happens at the end of this frame.
        Assert.Equal(["A:start", "B:start", "A:frame", "B:frame", "A:late", "B:late",
                      "B:disable", "B:destroyed", "A:disable", "A:destroyed",
                      "C:create", "D:create", "C:enable", "D:enable"], log);
        Assert.Equal(["second"], e.LoadedScenes.Select(s => s.Name));
        log.Clear();
        e.Step(0.02f);
        Assert.Equal(["C:start", "D:start", "C:frame", "D:frame", "C:late", "D:late"], log);
    }

    [Fact]
    public void Clone_gets_creation_at_once_and_start_before_its_first_frame()
    {
        var e = new Engine(1);
        var scene = e.CreateScene("one", TwoObjects("A", "B"));
        e.Step(0.02f);
        log.Clear();
        var clone = e.Clone(scene.Roots[0]);
        Assert.Equal(["A:create", "B:create", "A:enable", "B:enable"], log);
        log.Clear();
        e.Step(0.02f);
        Assert.Equal(["A:start", "B:start", "A:frame", "B:frame", "A:frame", "B:frame", "A:late", "B:late", "A:late", "B:late"], log);
        Assert.NotSame(scene.Roots[0], clone);
        Assert.Equal(2, scene.Roots.Count);
    }

    /// <summary>Clones another object from its creation step, as a spawner started by a clone may.</summary>
    public sealed class CloneOnCreate : SceneComponent
    {
        public SceneObject? Other;

        protected internal override void OnCreate()
        {
            if (Other is not null) Engine.Clone(Other).SetActive(true);
        }
    }

    [Fact]
    public void A_clone_made_while_a_clone_is_activated_gets_its_steps_and_the_outer_one_goes_on()
    {
        var e = new Engine(1);
        var scene = e.CreateScene("one", s =>
        {
            var inner = s.CreateObject("Inner");
            inner.AddComponent<Recorder>();
            inner.SetActive(false);
            var outer = s.CreateObject("Outer");
            outer.AddComponent<CloneOnCreate>().Other = inner;
            outer.AddComponent<Recorder>();
            s.CreateObject("OuterChild", outer).AddComponent<Recorder>();
            outer.SetActive(false);
        });
        log.Clear();
        var copy = e.Clone(scene.Roots[1]);
        copy.SetActive(true);
        Assert.Equal(["Inner:create", "Inner:enable", "Outer:create", "OuterChild:create", "Outer:enable", "OuterChild:enable"], log);
        log.Clear();
        // Done again, nothing is left over from the first round in the engine's reused buffers.
        e.Clone(scene.Roots[1]).SetActive(true);
        Assert.Equal(["Inner:create", "Inner:enable", "Outer:create", "OuterChild:create", "Outer:enable", "OuterChild:enable"], log);
        Assert.Equal(6, scene.Roots.Count);
    }

    [Fact]
    public void Destruction_takes_effect_at_the_end_of_the_frame()
    {
        var e = new Engine(1);
        var scene = e.CreateScene("one", TwoObjects("A", "B"));
        e.Step(0.02f);
        var a = scene.Roots[0];
        var b = a.Children[0];
        log.Clear();
        e.Destroy(a);
        Assert.True(a.IsLive(), "destroy waits for the end of the frame");
        e.Step(0.02f);
        Assert.Equal(["A:frame", "B:frame", "A:late", "B:late", "B:disable", "B:destroyed", "A:disable", "A:destroyed"], log);
        Assert.False(a.IsLive());
        Assert.False(b.IsLive());
        Assert.False(a.GetComponent<Recorder>().IsLive());
        Assert.Empty(scene.Roots);
        log.Clear();
        e.Step(0.02f);
        Assert.Empty(log);
    }

    /// <summary>Destroys another object from its own destruction step.</summary>
    public sealed class DestroyOnDestroyed : SceneComponent
    {
        public SceneObject? Other;

        protected internal override void OnDestroyed() => Engine.Destroy(Other);
    }

    [Fact]
    public void Roots_destroyed_in_one_frame_leave_together_and_the_rest_keep_their_order()
    {
        var e = new Engine(1);
        var scene = e.CreateScene("one", s =>
        {
            for (int i = 0; i < 8; i++) s.CreateObject("R" + i);
            // R3's destruction step destroys R6: a second round of the same frame.
            s.roots[3].AddComponent<DestroyOnDestroyed>().Other = s.roots[6];
        });
        var roots = scene.Roots.ToArray();
        e.Destroy(roots[1]);
        e.Destroy(roots[3]);
        e.Destroy(roots[7]);
        e.Step(0.02f);
        Assert.Equal(["R0", "R2", "R4", "R5"], scene.Roots.Select(r => r.Name));
        Assert.All(new[] { 1, 3, 6, 7 }, i => Assert.True(roots[i].IsDestroyed, $"R{i} should be destroyed"));
        // A clone made afterwards is appended, and a later destruction still finds its root.
        var copy = e.Clone(roots[0]);
        e.Destroy(roots[2]);
        e.Step(0.02f);
        Assert.Equal(["R0", "R4", "R5", "R0"], scene.Roots.Select(r => r.Name));
        Assert.Same(copy, scene.Roots[^1]);
    }

    [Fact]
    public void Activation_runs_enable_and_disable_and_inactive_objects_get_no_steps()
    {
        var e = new Engine(1);
        var scene = e.CreateScene("one", s =>
        {
            var o = s.CreateObject("A");
            o.AddComponent<Recorder>();
            o.SetActive(false);
        });
        var a = scene.Roots[0];
        e.Step(0.02f);
        Assert.Empty(log);
        a.SetActive(true);
        Assert.Equal(["A:create", "A:enable"], log);
        e.Step(0.02f);
        a.SetActive(false);
        a.SetActive(true);
        a.GetComponent<Recorder>()!.Enabled = false;
        e.Step(0.02f);
        Assert.Equal(["A:create", "A:enable", "A:start", "A:frame", "A:late", "A:disable", "A:enable", "A:disable"], log);
    }

    [Fact]
    public void An_error_in_one_step_is_logged_with_its_component_and_the_others_go_on()
    {
        var e = new Engine(1);
        var sink = new MemoryLogSink();
        // Every frame's error, not the folded log: the fold has tests of its own.
        e.Log.FoldRepeats = false;
        e.Log.AddSink(sink);
        var scene = e.CreateScene("one", TwoObjects("A", "B"));
        var faulty = scene.Roots[0].GetComponent<Recorder>()!;
        faulty.Throw = true;
        e.Step(0.02f);
        e.Step(0.02f);
        Assert.Equal(2, log.Count(l => l == "B:frame"));
        Assert.Equal(2, log.Count(l => l == "A:late"));
        var errors = sink.OfLevel(LogLevel.Exception);
        Assert.Equal(2, errors.Count);
        Assert.Same(faulty, errors[0].Context);
        Assert.Contains("boom", errors[0].Message);
    }
}
