using System.Reflection;

namespace Tarn.Tests;

/// <summary>A fresh engine with a seeded generator, a pinned clock, a memory log and one scene to build in.</summary>
internal sealed class TestWorld
{
    public const long Ticks = 638_000_000_123_456_789L;

    public TestWorld(int seed = 4242)
    {
        Engine = new Engine(seed, Clock);
        // Long test frames count in full.
        Engine.Time.MaximumDeltaTime = 100f;
        // The tests read what each component writes, repeats included.
        Engine.Log.FoldRepeats = false;
        Engine.Log.AddSink(Log);
        Scene = Engine.CreateScene("test", _ => { });
    }

    public Engine Engine { get; }
    public FakeClock Clock { get; } = new(Ticks);
    public MemoryLogSink Log { get; } = new();
    public Scene Scene { get; }

    /// <summary>The seed a box position reseeds the generator with at the pinned clock.</summary>
    public static int BoxSeed => unchecked((int)Ticks);

    public SceneObject Add(string name, SceneObject? parent = null, Vec3 position = default, bool active = true)
    {
        var o = Scene.CreateObject(name, parent);
        o.Transform.Position = position;
        o.SetActive(active);
        return o;
    }

    /// <summary>An inactive prototype with the given components.</summary>
    public SceneObject Prototype(string name, params Type[] components)
    {
        var o = Add(name, active: false);
        foreach (var type in components) o.AddComponent(type);
        return o;
    }

    /// <summary>A spawner with one prototype ("p": an inactive object named "proto"), started.</summary>
    public (Spawner Spawner, SpawnerPrototypes Prototypes, SceneObject Proto) SpawnerWithOnePrototype(Vec3 protoPosition = default)
    {
        var proto = Prototype("proto");
        proto.Transform.Position = protoPosition;
        var host = Add("spawner");
        var spawner = host.AddComponent<Spawner>();
        var prototypes = host.AddComponent<SpawnerPrototypes>();
        prototypes.Prototypes.Add(new SpawnerPrototypes.Prototype { id = "p", prototype = proto });
        Engine.RunPendingStarts();
        return (spawner, prototypes, proto);
    }

    public void Steps(int frames, float dt)
    {
        for (int i = 0; i < frames; i++) Engine.Step(dt);
    }

    public IReadOnlyList<LogEntry> Warnings => Log.OfLevel(LogLevel.Warning);

    /// <summary>The active roots made from a prototype of the given name.</summary>
    public List<SceneObject> Copies(string name)
    {
        var result = new List<SceneObject>();
        foreach (var r in Scene.Roots)
            if (r.Name == name && r.ActiveSelf && !r.IsDestroyed) result.Add(r);
        return result;
    }
}

/// <summary>Reads and writes non-public fields as a scene file or a subclass would.</summary>
internal static class Fields
{
    public static void Set(object target, string name, object? value)
    {
        var p = SceneParameterInfo.Find(target.GetType(), name) ?? throw new ArgumentException($"{target.GetType().Name} has no scene parameter '{name}'.");
        p.SetValue(target, value);
    }

    public static T Get<T>(object target, string name)
    {
        for (var t = target.GetType(); t is not null; t = t.BaseType)
            if (t.GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly) is { } f)
                return (T)f.GetValue(target)!;
        throw new ArgumentException($"{target.GetType().Name} has no field '{name}'.");
    }
}

/// <summary>Counts the calls a spawner makes to its configurators.</summary>
internal sealed class CountingConfigurator : SceneComponent, ISpawnParamatersConfigurator, ISpawnedObjectConfigurator
{
    public int ParameterCalls;
    public readonly List<SceneObject> Configured = new();
    public readonly List<Vec3> PositionsSeen = new();

    public void Configure(SpawnParameters parameters) => ParameterCalls++;

    public void Configure(SceneObject spawnedObject)
    {
        Configured.Add(spawnedObject);
        PositionsSeen.Add(spawnedObject.Transform.Position);
    }
}

/// <summary>A parameter configurator that stores fixed strategies, for ordering tests.</summary>
internal sealed class FixedConfigurator : SceneComponent, ISpawnParamatersConfigurator
{
    public SpawnParameters.APosition? Position;
    public SpawnParameters.ARotation? Rotation;
    public SpawnParameters.AScale? Scale;
    public SpawnParameters.APrototype? Prototype;

    public void Configure(SpawnParameters parameters)
    {
        if (Position is not null) parameters.Position = Position;
        if (Rotation is not null) parameters.Rotation = Rotation;
        if (Scale is not null) parameters.Scale = Scale;
        if (Prototype is not null) parameters.Prototype = Prototype;
    }
}
