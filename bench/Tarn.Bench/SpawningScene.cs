namespace Tarn.Bench;

/// <summary>
/// The scene the spawning benchmarks share: ten spawners whose time emitters keep about 10,000 copies alive,
/// each copy spinning, falling, ageing and watching a plane, the way a snowfall or leaf-fall wallpaper does.
/// </summary>
public static class SpawningScene
{
    public const float FrameTime = 1f / 60f;
    public const int SpawnerCount = 10;

    /// <summary>Copies per second over all spawners.</summary>
    public const float Rate = 1000f;

    /// <summary>Copies fall at 1 unit a second and cross the plane at −10 after 10 s.</summary>
    public const float FallSpeed = 1f;
    public const float PlaneY = -10f;

    /// <summary>A backstop: copies that never reach the plane go by age.</summary>
    public const float LifeSeconds = 12f;

    public static readonly Vec3 Spin = new(0f, 90f, 45f);
    public static readonly Vec3 Velocity = new(0.1f, -FallSpeed, 0f);

    /// <summary>Builds the scene; with <paramref name="emitting"/> the emitters run, otherwise nothing spawns by itself.</summary>
    public static (Engine Engine, List<Spawner> Spawners) Build(bool emitting)
    {
        var engine = new Engine(1);
        var spawners = new List<Spawner>();
        engine.CreateScene("spawning", s =>
        {
            for (int i = 0; i < SpawnerCount; i++)
            {
                var proto = s.CreateObject("flake" + i);
                proto.SetActive(false);
                proto.AddComponent<Rotation>().RotationSpeed = Spin;
                proto.AddComponent<Movement>().Speed = Velocity;
                SceneParameterInfo.Find(typeof(LifeTime), "lifeTime")!.SetValue(proto.AddComponent<LifeTime>(), LifeSeconds);
                proto.AddComponent<DestroyOnOutOfPlane>().Value = PlaneY;

                var host = s.CreateObject("spawner" + i);
                host.Transform.Position = new Vec3(i * 2f, 0f, 0f);
                var spawner = host.AddComponent<Spawner>();
                host.AddComponent<SpawnerPrototypes>().Prototypes.Add(new SpawnerPrototypes.Prototype { id = "flake", prototype = proto });
                spawners.Add(spawner);
                if (emitting) host.AddComponent<SpawnerTimeEmitter>().BaseIntensity = Rate / SpawnerCount;
            }
        });
        engine.Step(FrameTime);
        return (engine, spawners);
    }
}
