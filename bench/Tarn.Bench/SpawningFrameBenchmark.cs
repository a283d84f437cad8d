using BenchmarkDotNet.Attributes;

namespace Tarn.Bench;

/// <summary>
/// One frame of a scene where time emitters keep about 10,000 objects alive (each with Rotation, Movement,
/// LifeTime and DestroyOnOutOfPlane): about 17 copies made and 17 removed per frame. Beside it, a plain loop
/// over arrays of the same count that does the same arithmetic and recycles expired entries, so the ratio
/// shows the cost of the component model. The bytes per frame are those of the ~17 clones (see
/// <see cref="SpawnCostBenchmark"/> for one clone's bytes) and of each spawn call's fresh parameter record with the
/// strategies its configurators build; everything else allocates nothing.
/// </summary>
[MemoryDiagnoser, MinColumn, MedianColumn]
public class SpawningFrameBenchmark
{
    private Engine engine = null!;
    private PlainFlakes plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        (engine, _) = SpawningScene.Build(emitting: true);
        // Run until the population is steady: everything spawned in the first 11 seconds has had time to go.
        for (int i = 0; i < 11 * 60; i++) engine.Step(SpawningScene.FrameTime);
        plain = new PlainFlakes(engine.ObjectCount);
        for (int i = 0; i < 11 * 60; i++) plain.Frame(SpawningScene.FrameTime);
    }

    [GlobalCleanup]
    public void Cleanup() => Console.WriteLine($"// live objects after the run: {engine.ObjectCount}");

    [Benchmark]
    public void EngineFrame() => engine.Step(SpawningScene.FrameTime);

    [Benchmark(Baseline = true)]
    public int PlainArrays() => plain.Frame(SpawningScene.FrameTime);
}

/// <summary>
/// The same scene with the emitters left out: 10,000 live objects and no spawning or removal, so every byte
/// per frame would be the frame loop's or the behaviours' own (there must be none).
/// </summary>
[MemoryDiagnoser, MinColumn, MedianColumn]
public class LiveObjectsFrameBenchmark
{
    private Engine engine = null!;
    private PlainFlakes plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        var (e, spawners) = SpawningScene.Build(emitting: false);
        engine = e;
        foreach (var spawner in spawners) spawner.Spawn(1000);
        // Far from the plane and the backstop for as long as any benchmark runs.
        var lifeTime = SceneParameterInfo.Find(typeof(LifeTime), "lifeTime")!;
        foreach (var root in engine.LoadedScenes[0].Roots)
        {
            if (root.GetComponent<DestroyOnOutOfPlane>() is { } plane) plane.Value = -1e9f;
            if (root.GetComponent<LifeTime>() is { } age) lifeTime.SetValue(age, 1e9f);
        }
        engine.Step(SpawningScene.FrameTime);
        plain = new PlainFlakes(10_000) { PlaneY = -1e9f, LifeSeconds = 1e9f };
    }

    [Benchmark]
    public void EngineFrame()
    {
        engine.Step(SpawningScene.FrameTime);
    }

    [Benchmark(Baseline = true)]
    public int PlainArrays() => plain.Frame(SpawningScene.FrameTime);
}

/// <summary>What one copy costs: a spawn call of one object and its removal at the end of a frame.</summary>
[MemoryDiagnoser, MinColumn, MedianColumn]
public class SpawnCostBenchmark
{
    private Engine engine = null!;
    private Spawner spawner = null!;

    [GlobalSetup]
    public void Setup()
    {
        List<Spawner> spawners;
        (engine, spawners) = SpawningScene.Build(emitting: false);
        spawner = spawners[0];
    }

    [Benchmark]
    public void SpawnAndRemoveOne()
    {
        engine.Destroy(spawner.Spawn());
        engine.FinishFrame();
    }
}
