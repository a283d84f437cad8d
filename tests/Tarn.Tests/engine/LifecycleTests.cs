/*
 * Pins down the order in which the engine calls component steps: creation, enable, start, frame,
 * late, disable and destroyed. Recorder components write "name:step" entries to a shared static
 * log, and the tests compare that log after building scenes, stepping, cloning, activating or
 * destroying. Creation and enable run when an object becomes active, start waits for the next
 * step, and destruction and scene switches wait for the end of a frame. Tests clear the log
 * between phases so that each comparison covers one phase. The last test checks activity against a
 * plain model under random operations.
 */
using CsCheck;

namespace Tarn.Tests;

public sealed class LifecycleTests
{
    private readonly List<string> log = new();

    /// <summary>
    /// Recorder.Log is static, so it has to be pointed at this instance's list; xUnit makes a new
    /// instance for each test, which gives each one an empty log.
    /// </summary>
    public LifecycleTests() => Recorder.Log = log;

    /// <summary>
    /// The second object is a child of the first, so the expected orders also show parent before
    /// child, and the reverse on teardown.
    /// </summary>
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
        // Outside a frame the scene loads at once: its creations and enables are already in the
        // log here, and the Clear below removes them.
        e.LoadScene(0);
        log.Clear();
        e.Step(0.02f);
        // The loader asked for scene 1 at its start; the switch happens at the end of this frame.
        Assert.Equal(["A:start", "B:start", "A:frame", "B:frame", "A:late", "B:late",
                      "B:disable", "B:destroyed", "A:disable", "A:destroyed",
                      "C:create", "D:create", "C:enable", "D:enable"], log);
        Assert.Equal(["second"], e.LoadedScenes.Select(s => s.Name));
        log.Clear();
        // The new scene was created and enabled within the previous step, but its starts wait for
        // this one.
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
        // The two starts belong to the clone, as the originals started in the earlier step. Each
        // phase then walks the original root first and the clone after it, because the clone is
        // appended to the roots.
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
            // Templates stay inactive so that their creation steps don't run with the scene;
            // otherwise Outer itself would already clone Inner here.
            inner.SetActive(false);
            var outer = s.CreateObject("Outer");
            // Added before the Recorder on the same object, so its creation step runs first. That
            // is why the expected log has Inner's entries ahead of Outer:create.
            outer.AddComponent<CloneOnCreate>().Other = inner;
            outer.AddComponent<Recorder>();
            s.CreateObject("OuterChild", outer).AddComponent<Recorder>();
            outer.SetActive(false);
        });
        log.Clear();
        var copy = e.Clone(scene.Roots[1]);
        copy.SetActive(true);
        // The inner clone is created and enabled in full inside the outer clone's creation step.
        // The outer walk must then resume where it stopped, with its own remaining creations and
        // both enables.
        Assert.Equal(["Inner:create", "Inner:enable", "Outer:create", "OuterChild:create", "Outer:enable", "OuterChild:enable"], log);
        log.Clear();
        // Done again, nothing is left over from the first round in the engine's reused buffers.
        e.Clone(scene.Roots[1]).SetActive(true);
        Assert.Equal(["Inner:create", "Inner:enable", "Outer:create", "OuterChild:create", "Outer:enable", "OuterChild:enable"], log);
        // Two templates, plus one Outer copy and one Inner copy from each of the two rounds.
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
        // The destroyed objects still get this frame's steps. Teardown follows, child before
        // parent, each with its disable ahead of its destroyed step.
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
        // A copy of the list, since scene.Roots shrinks while these indexes must keep naming the
        // same objects.
        var roots = scene.Roots.ToArray();
        e.Destroy(roots[1]);
        e.Destroy(roots[3]);
        e.Destroy(roots[7]);
        e.Step(0.02f);
        // R1, R3 and R7 were destroyed directly and R6 by R3's destruction step, all within the
        // one step.
        Assert.Equal(["R0", "R2", "R4", "R5"], scene.Roots.Select(r => r.Name));
        Assert.All(new[] { 1, 3, 6, 7 }, i => Assert.True(roots[i].IsDestroyed, $"R{i} should be destroyed"));
        // A clone made afterwards is appended, and a later destruction still finds its root.
        var copy = e.Clone(roots[0]);
        e.Destroy(roots[2]);
        e.Step(0.02f);
        // R2 is gone, and the last R0 is the clone, which has its original's name.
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
        // Creation and start appear once although the object was activated twice: the second
        // activation brings just an enable. The final disable comes from the component's own flag,
        // after which the last step adds nothing.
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
        // A throws in its frame step in both frames, yet B's frame step and A's own late step
        // still run each time.
        Assert.Equal(2, log.Count(l => l == "B:frame"));
        Assert.Equal(2, log.Count(l => l == "A:late"));
        var errors = sink.OfLevel(LogLevel.Exception);
        Assert.Equal(2, errors.Count);
        Assert.Same(faulty, errors[0].Context);
        Assert.Contains("boom", errors[0].Message);
    }

    [Fact]
    public void Errors_in_neighbouring_steps_are_each_logged_with_their_own_component_and_both_walks_go_on()
    {
        var e = new Engine(1);
        var sink = new MemoryLogSink();
        e.Log.AddSink(sink);
        // Every entry, though the log would fold the copies' same fault into one.
        e.Log.FoldRepeats = false;
        var scene = e.CreateScene("one", s =>
        {
            foreach (var name in new[] { "A", "B", "C", "D" }) s.CreateObject(name).AddComponent<Recorder>();
        });
        var recorders = scene.Roots.Select(r => r.GetComponent<Recorder>()!).ToArray();
        // The faults are placed to catch a walk that resumes wrongly: two in a row at the start
        // (A, B), one on the last component (D), and B failing in both phases.
        recorders[0].Throw = recorders[1].Throw = recorders[3].Throw = true;
        recorders[1].ThrowLate = recorders[2].ThrowLate = true;
        log.Clear();
        e.Step(0.02f);
        Assert.Equal(["A:start", "B:start", "C:start", "D:start", "A:frame", "B:frame", "C:frame", "D:frame", "A:late", "B:late", "C:late", "D:late"], log);
        var errors = sink.OfLevel(LogLevel.Exception);
        // Errors follow the order of the steps, not of the components: the frame phase gives A, B,
        // D, then the late phase gives B, C.
        Assert.Equal([recorders[0], recorders[1], recorders[3], recorders[1], recorders[2]], errors.Select(x => x.Context));
    }

    // Active from scratch: its own flag and every ancestor's set, and none of them destroyed (an object put under a
    // destroyed one is in no scene any more).
    private static bool Reference(SceneObject n)
    {
        bool active = true;
        // Walks the parent chain afresh each time instead of asking ActiveInHierarchy, which is
        // the value under test.
        for (var o = n; o is not null; o = o.Parent) active &= o.ActiveSelf && !o.IsDestroyed;
        return active;
    }

    [Fact]
    public void Only_objects_active_with_all_their_ancestors_get_frames_through_any_activation_and_reparenting()
    {
        // An operation is (kind, i, j): kind 0 deactivates, 1 activates, 2 moves node i under node
        // j, 3 destroys. The bounds are inclusive, so i covers the five nodes, and j = −1 means no
        // parent.
        var op = Gen.Select(Gen.Int[0, 3], Gen.Int[0, 4], Gen.Int[-1, 4]);
        // Runs on one thread because the samples share this log through the static Recorder.Log.
        op.Array[1, 20].Sample(ops =>
        {
            log.Clear();
            var e = new Engine(1);
            var scene = e.CreateScene("one", s =>
            {
                var a = s.CreateObject("A");
                var b = s.CreateObject("B", a);
                s.CreateObject("C", b);
                s.CreateObject("D", a);
                s.CreateObject("E");
                foreach (var o in new[] { "A", "A/B", "A/B/C", "A/D", "E" }) s.Find(o)!.AddComponent<Recorder>();
            });
            var nodes = new[] { scene.Find("A")!, scene.Find("A/B")!, scene.Find("A/B/C")!, scene.Find("A/D")!, scene.Find("E")! };
            foreach (var (kind, i, j) in ops)
            {
                switch (kind)
                {
                    case 0: nodes[i].SetActive(false); break;
                    case 1: nodes[i].SetActive(true); break;
                    case 2:
                        var parent = j < 0 ? null : nodes[j];
                        bool cycle = false;
                        // Starts at the new parent itself, so it catches both a node put under
                        // itself and one put under its own descendant; such moves are skipped.
                        // With A, A/B, moving A under B finds A on the way up.
                        for (var p = parent; p is not null; p = p.Parent) cycle |= p == nodes[i];
                        if (!cycle) nodes[i].SetParent(parent);
                        break;
                    default:
                        e.Destroy(nodes[i]);
                        break;
                }
                // Destruction takes effect at the end of the frame, so an object destroyed in it still has its frame.
                var framed = nodes.Select(Reference).ToArray();
                // Drops the previous round's frame entries; otherwise an object that has just gone
                // inactive would still seem to have had a frame.
                log.Clear();
                e.Step(0.02f);
                for (int k = 0; k < nodes.Length; k++)
                {
                    var n = nodes[k];
                    // Compared after the step, when destruction has taken effect, while the frame
                    // check below uses the state noted before it. An object destroyed this round
                    // can thus be inactive here and still have had its frame.
                    Assert.Equal(Reference(n), n.ActiveInHierarchy);
                    // A destroyed object may no longer give back its Recorder; a missing one
                    // counts as inactive.
                    Assert.Equal(Reference(n), n.GetComponent<Recorder>()?.IsActiveAndEnabled ?? false);
                    Assert.Equal(framed[k], log.Contains(n.Name + ":frame"));
                }
            }
        }, iter: 300, threads: 1);
    }
}
