using System.Runtime;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Tarn.Bench;

/// <summary>
/// What a live object costs: 10,000 copies of the spawning scene's prototype (Rotation, Movement, LifeTime and
/// DestroyOnOutOfPlane), against the same number of objects of <see cref="MinimalComponentModel"/>. The "Live B/object"
/// column is the managed memory that stays per live object, measured around building them (and, for Tarn, their
/// first frame) after full compacting collections; the time and Allocated columns are per object for building and
/// removing it again.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(LiveBytesConfig))]
public class MemoryPerObjectBenchmark
{
    public const int Count = 10_000;

    private Engine engine = null!;
    private List<Spawner> spawners = null!;
    private readonly MinimalComponentModel minimal = new();

    [GlobalSetup]
    public void Setup() => (engine, spawners) = BuildWarm();

    /// <summary>Spawns the copies, runs their first frame and removes them at its end.</summary>
    [Benchmark(OperationsPerInvoke = Count)]
    public void TarnObjects()
    {
        var copies = SpawnAll(spawners);
        foreach (var copy in copies) engine.Destroy(copy);
        engine.Step(SpawningScene.FrameTime);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count)]
    public void MinimalModel()
    {
        for (int i = 0; i < Count; i++) minimal.Add("flake");
        minimal.Frame(SpawningScene.FrameTime);
        minimal.Clear();
    }

    /// <summary>The live bytes per object of a benchmark's objects.</summary>
    public static double LiveBytesPerObject(string benchmark)
    {
        if (benchmark == nameof(TarnObjects))
        {
            var (e, s) = BuildWarm();
            long before = LiveBytes();
            SpawnAll(s);
            e.Step(SpawningScene.FrameTime);
            long after = LiveBytes();
            GC.KeepAlive(e);
            return (after - before) / (double)Count;
        }
        var model = new MinimalComponentModel();
        long start = LiveBytes();
        for (int i = 0; i < Count; i++) model.Add("flake");
        long end = LiveBytes();
        GC.KeepAlive(model);
        return (end - start) / (double)Count;
    }

    // The scene with one copy made and removed, so that what the first clone compiles (the cloning plans) is not
    // counted as the objects' own.
    private static (Engine, List<Spawner>) BuildWarm()
    {
        var (e, s) = SpawningScene.Build(emitting: false);
        e.Destroy(s[0].Spawn());
        e.Step(SpawningScene.FrameTime);
        return (e, s);
    }

    private static List<SceneObject> SpawnAll(List<Spawner> spawners)
    {
        var copies = new List<SceneObject>(Count);
        foreach (var spawner in spawners) copies.AddRange(spawner.Spawn(Count / spawners.Count));
        return copies;
    }

    private static long LiveBytes()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: false);
    }

    private sealed class LiveBytesConfig : ManualConfig
    {
        public LiveBytesConfig() => AddColumn(new LiveBytesColumn());
    }

    /// <summary>The live bytes per object, measured in the host process when the summary is written.</summary>
    private sealed class LiveBytesColumn : IColumn
    {
        private readonly Dictionary<string, double> measured = new();

        public string Id => nameof(LiveBytesColumn);
        public string ColumnName => "Live B/object";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Metric;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "Managed memory that stays per live object, after full compacting collections";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
        {
            string name = benchmarkCase.Descriptor.WorkloadMethod.Name;
            if (!measured.TryGetValue(name, out double bytes)) measured[name] = bytes = LiveBytesPerObject(name);
            return bytes.ToString("F1", System.Globalization.CultureInfo.InvariantCulture);
        }

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
    }
}
