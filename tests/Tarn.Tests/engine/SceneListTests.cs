/*
 * Covers loading scenes by their index in Engine.SceneList and what remains when a load cannot go
 * through. Scenes are registered as builders, the one at index 0 is loaded directly, and a switch
 * to another takes place inside Step. The failing cases check both that the loaded scene stays and
 * that the problem reaches the log.
 */
namespace Tarn.Tests;

public sealed class SceneListTests
{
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
        // The list has just index 0, so a request for 5 cannot be met.
        e.SceneList.Add("loader", s => s.CreateObject("Loader").AddComponent<MainTarnSceneLoader>().NextSceneIndex = 5);
        e.LoadScene(0);
        e.Step(0.02f);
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
        var op = e.LoadSceneAsync(1)!;
        // The flag has not been set yet, so this step must leave A loaded and the operation
        // unfinished.
        e.Step(0.02f);
        Assert.False(op.IsDone);
        Assert.NotNull(e.Find("A"));
        op.AllowSceneActivation = true;
        e.Step(0.02f);
        Assert.True(op.IsDone);
        Assert.Null(e.Find("A"));
        Assert.NotNull(e.Find("B"));
    }

    [Fact]
    public void A_scene_that_fails_to_build_leaves_nothing_behind()
    {
        var e = new Engine(1);
        // Built directly through CreateScene, the builder's exception reaches the caller, and the
        // half-built scene must not stay among the loaded ones.
        Assert.Throws<InvalidOperationException>(() => e.CreateScene("bad", s =>
        {
            s.CreateObject("Half").AddComponent<Camera>();
            throw new InvalidOperationException("broken");
        }));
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
        // Creates an object before it throws, so the test can tell whether a partly built scene is
        // cleared away.
        e.SceneList.Add("broken", s => { s.CreateObject("Half"); throw new FileNotFoundException("gone.png"); });
        e.LoadScene(0);
        e.LoadSceneAsync(1)!.AllowSceneActivation = true;
        // Here the builder runs inside the step, so its exception is logged instead of thrown, and
        // the first scene is kept.
        e.Step(0.02f);
        Assert.Equal(["first"], e.LoadedScenes.Select(s => s.Name));
        Assert.NotNull(e.Find("A"));
        Assert.Null(e.Find("Half"));
        Assert.Contains(sink.Entries, l => l.Level == LogLevel.Exception && l.Message.Contains("gone.png"));
    }
}
