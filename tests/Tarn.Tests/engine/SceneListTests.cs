/*
 * Exercises how an engine switches, unloads and builds scenes, mostly by calling Step by hand and
 * then looking at LoadedScenes, Find and the log. Scene builders go into SceneList, where the
 * order of Add gives the build index that LoadScene and LoadSceneAsync take. The private
 * components FrameWork and UnloadsAtStart make structural calls from inside a step, where the
 * engine has to put the work off or refuse it. The test that sets Recorder.Log shares that list
 * with its recorders on the same thread and must set it back to null.
 */
namespace Tarn.Tests;

public sealed class SceneListTests
{
    /// <summary>
    /// NextSceneIndex is left at its default here, so the test also pins that default: "main" is
    /// the second scene added and so has index 1. One step has to cover both the load and the
    /// removal of the loader's scene.
    /// </summary>
    [Fact]
    public void Loader_loads_index_1_and_the_first_scene_is_gone_once_it_is_active()
    {
        var e = new Engine(1);
        e.SceneList.Add("loader", s => s.CreateObject("Loader").AddComponent<MainTarnSceneLoader>());
        e.SceneList.Add("main", s => s.CreateObject("Lake"));
        e.LoadScene(0);
        e.Step(0.02f);
        Assert.Equal(["main"], e.LoadedScenes.Select(s => s.Name));
        Assert.NotNull(e.Find("Lake"));
        Assert.Null(e.Find("Loader"));
    }

    [Fact]
    public void Index_outside_the_list_logs_an_error_and_the_first_scene_stays()
    {
        var e = new Engine(1);
        var sink = new MemoryLogSink();
        e.Log.AddSink(sink);
        // The list holds one scene, so index 5 lies outside it. The failure must show as a log
        // entry, not as an exception out of Step.
        e.SceneList.Add("loader", s => s.CreateObject("Loader").AddComponent<MainTarnSceneLoader>().NextSceneIndex = 5);
        e.LoadScene(0);
        e.Step(0.02f);
        // The second step shows that the failed load leaves nothing pending that would remove the
        // first scene a frame later.
        e.Step(0.02f);
        Assert.Equal(["loader"], e.LoadedScenes.Select(s => s.Name));
        Assert.Contains(sink.Entries, l => l.Level == LogLevel.Error && l.Message.Contains("build index 5"));
    }

    [Fact]
    public void Load_waits_for_the_allow_activation_flag()
    {
        var e = new Engine(1);
        e.SceneList.Add("a", s => s.CreateObject("A"));
        e.SceneList.Add("b", s => s.CreateObject("B"));
        e.LoadScene(0);
        // The operation starts with activation held back, so the step that follows may not finish
        // it, however small the scene is.
        var op = e.LoadSceneAsync(1)!;
        e.Step(0.02f);
        Assert.False(op.IsDone);
        Assert.NotNull(e.Find("A"));
        op.AllowSceneActivation = true;
        // Setting the flag does nothing by itself; the switch takes place in this step, which
        // drops A and brings in B together.
        e.Step(0.02f);
        Assert.True(op.IsDone);
        Assert.Null(e.Find("A"));
        Assert.NotNull(e.Find("B"));
    }

    [Fact]
    public void A_scene_that_fails_to_build_leaves_nothing_behind()
    {
        var e = new Engine(1);
        Assert.Throws<InvalidOperationException>(() => e.CreateScene("bad", s =>
        {
            // The camera is added before the throw, so the engine may already know it. MainCamera
            // must be null afterwards, or it would point into a scene that was never loaded.
            s.CreateObject("Half").AddComponent<Camera>();
            throw new InvalidOperationException("broken");
        }));
        // CreateScene passes the builder's exception on to its caller, unlike the switch during a
        // step in the next test, which logs it.
        Assert.Empty(e.LoadedScenes);
        Assert.Null(e.MainCamera);
    }

    [Fact]
    public void A_scene_that_fails_to_build_on_a_switch_leaves_the_loaded_scene_in_place()
    {
        var e = new Engine(1);
        var sink = new MemoryLogSink();
        e.Log.AddSink(sink);
        e.SceneList.Add("first", s => s.CreateObject("A").AddComponent<Camera>());
        e.SceneList.Add("broken", s => { s.CreateObject("Half"); throw new FileNotFoundException("gone.png"); });
        e.LoadScene(0);
        // The flag is set before the step, so the build and its failure both fall within that one
        // step.
        e.LoadSceneAsync(1)!.AllowSceneActivation = true;
        e.Step(0.02f);
        Assert.Equal(["first"], e.LoadedScenes.Select(s => s.Name));
        Assert.NotNull(e.Find("A"));
        Assert.Null(e.Find("Half"));
        Assert.Contains(sink.Entries, l => l.Level == LogLevel.Exception && l.Message.Contains("gone.png"));
    }

    // Does structural work from its per-frame step, once, as a scene manager of a wallpaper might.
    private sealed class FrameWork : SceneComponent
    {
        /// <summary>
        /// Null means nothing to do. A test sets it between steps and the next OnFrame uses it up.
        /// </summary>
        public Action<Engine>? Work;

        protected internal override void OnFrame()
        {
            // The field is cleared before the call, so work that throws is not tried again in the
            // next frame. The refusal test counts on that when it expects one log entry for each
            // piece of work.
            var work = Work;
            Work = null;
            work?.Invoke(Engine);
        }
    }

    [Fact]
    public void A_scene_unloaded_from_a_step_leaves_at_the_frame_s_end_and_the_walk_keeps_every_other_component()
    {
        var e = new Engine(1);
        // The same list is kept in a local, so the test can clear and read what the recorders
        // append.
        var log = Recorder.Log = new List<string>();
        try
        {
            FrameWork unloader = null!;
            // Enough objects that sweeping the step lists at once would move the later scene's entries under the walk.
            var doomed = e.CreateScene("doomed", s =>
            {
                for (int i = 0; i < 50; i++) s.CreateObject($"d{i}").AddComponent<Recorder>();
                // The unloader sits between two groups of 50, so when it runs there are doomed
                // components both before and after it in creation order.
                unloader = s.CreateObject("Unloader").AddComponent<FrameWork>();
                for (int i = 50; i < 100; i++) s.CreateObject($"d{i}").AddComponent<Recorder>();
            });
            e.CreateScene("kept", s =>
            {
                for (int i = 0; i < 10; i++) s.CreateObject($"k{i}").AddComponent<Recorder>();
            });
            // This step gets the create, enable and start calls out of the way; clearing the list
            // afterwards leaves just the steps of the frame under test.
            e.Step(0.02f);
            log.Clear();
            unloader.Work = engine => engine.Unload(doomed);
            e.Step(0.02f);

            Assert.False(doomed.IsLoaded);
            Assert.Equal(["kept"], e.LoadedScenes.Select(s => s.Name));
            // Every component got its steps of the frame once, the doomed ones too; they leave after the late steps.
            Assert.All(Enumerable.Range(0, 100).Select(i => $"d{i}").Concat(Enumerable.Range(0, 10).Select(i => $"k{i}")), name =>
            {
                Assert.Equal(1, log.Count(l => l == name + ":frame"));
                Assert.Equal(1, log.Count(l => l == name + ":late"));
            });
            int lastLate = log.FindLastIndex(l => l.EndsWith(":late", StringComparison.Ordinal));
            // FindIndex gives the first "destroyed" entry, so when it comes after the last "late"
            // entry all of them do. With no such entry it gives -1, which fails as well.
            Assert.True(log.FindIndex(l => l.EndsWith(":destroyed", StringComparison.Ordinal)) > lastLate, "the doomed scene left before the frame's end");
            Assert.Equal(100, log.Count(l => l.EndsWith(":destroyed", StringComparison.Ordinal)));

            log.Clear();
            e.Step(0.02f);
            // The exact sequence shows two things: nothing of the doomed scene runs any more, and
            // the late steps begin only after all ten frame steps, in creation order.
            Assert.Equal(Enumerable.Range(0, 10).Select(i => $"k{i}:frame").Concat(Enumerable.Range(0, 10).Select(i => $"k{i}:late")), log);
        }
        finally
        {
            Recorder.Log = null;
        }
    }

    [Fact]
    public void Loading_at_once_or_finishing_the_frame_from_a_step_is_refused_with_the_fix_and_changes_nothing()
    {
        var e = new Engine(1);
        var sink = new MemoryLogSink();
        e.Log.AddSink(sink);
        // Without folding each refusal is written as an entry of its own, so the count and the
        // indexes below don't depend on how alike the messages are.
        e.Log.FoldRepeats = false;
        e.SceneList.Add("a", s => s.CreateObject("A").AddComponent<FrameWork>());
        e.SceneList.Add("b", s => s.CreateObject("B"));
        e.LoadScene(0);
        var worker = e.Find("A")!.GetComponent<FrameWork>()!;
        // This destruction is already waiting when LoadScene is called from the step, so the
        // refused load must not lose it.
        e.Destroy(e.LoadedScenes[0].CreateObject("Doomed"));
        worker.Work = engine => engine.LoadScene(1);
        e.Step(0.02f);
        worker.Work = engine =>
        {
            // The object is created and doomed inside the step itself, just before FinishFrame
            // asks for the frame's end too early.
            engine.Destroy(engine.LoadedScenes[0].CreateObject("Doomed"));
            engine.FinishFrame();
        };
        e.Step(0.02f);

        Assert.Equal(["a"], e.LoadedScenes.Select(s => s.Name));
        var refusals = sink.OfLevel(LogLevel.Exception);
        // Both exceptions were caught and logged by the engine, since neither Step call threw. The
        // first entry comes from LoadScene and the second from FinishFrame.
        Assert.Equal(2, refusals.Count);
        Assert.Contains("LoadSceneAsync", refusals[0].Message, StringComparison.Ordinal);
        Assert.Contains("frame's end", refusals[1].Message, StringComparison.Ordinal);
        // The destruction asked for in the step still happens, at the frame's end.
        Assert.Null(e.Find("Doomed"));

        // The way named: the load activates at the frame's end.
        worker.Work = engine => engine.LoadSceneAsync(1)!.AllowSceneActivation = true;
        e.Step(0.02f);
        Assert.Equal(["b"], e.LoadedScenes.Select(s => s.Name));
    }

    private sealed class UnloadsAtStart : SceneComponent
    {
        /// <summary>
        /// Unloads its own scene while other components of that scene may still be waiting for
        /// their start.
        /// </summary>
        protected internal override void OnStart() => Engine.Unload(SceneObject.Scene);
    }

    [Fact]
    public void A_scene_unloaded_from_a_start_step_outside_a_frame_leaves_when_the_pass_of_starts_ends()
    {
        var e = new Engine(1);
        var scene = e.CreateScene("s", s =>
        {
            s.CreateObject("First").AddComponent<UnloadsAtStart>();
            s.CreateObject("Second").AddComponent<Recorder>();
        });
        // The component is fetched before the starts run, because the scene is gone afterwards and
        // could not be asked for it.
        var second = scene.Roots[1].GetComponent<Recorder>()!;
        // No Step is called, so there is no frame's end to wait for; the unload has to be carried
        // out when this call finishes.
        e.RunPendingStarts();
        Assert.False(scene.IsLoaded);
        Assert.Empty(e.LoadedScenes);
        Assert.True(second.IsDestroyed);
    }
}
