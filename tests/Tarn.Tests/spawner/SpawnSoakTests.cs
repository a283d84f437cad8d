
/*
 * Runs one whole spawning scene frame by frame instead of testing a component alone. Two
 * prototypes are removed in different ways: one falls through a plane, the other reaches its age
 * limit. A time emitter makes new copies at a steady rate while the clock moves along with the
 * frames. The counts of live objects, the tally of spawned ones and the roots left at the end are
 * then checked together.
 */
namespace Tarn.Tests;

/// <summary>A spawning scene run for a long time: the population stays bounded and removal leaves nothing behind.</summary>
public sealed class SpawnSoakTests
{
    /// <summary>
    /// Counts copies as the spawner configures them, including those removed since, which
    /// ObjectCount no longer shows.
    /// </summary>
    private sealed class Tally : SceneComponent, ISpawnedObjectConfigurator
    {
        public int Spawned;

        public void Configure(SceneObject spawnedObject) => Spawned++;
    }

    [Fact]
    public void A_spawning_scene_keeps_its_population_bounded_for_100000_frames()
    {
        const int frames = 100_000;
        const float dt = 1f / 60f;
        const float rate = 20f;
        var world = new TestWorld();
        var engine = world.Engine;

        var faller = world.Prototype("faller", typeof(Rotation), typeof(Movement), typeof(LifeTime), typeof(DestroyOnOutOfPlane));
        faller.GetComponent<Rotation>()!.RotationSpeed = new Vec3(0, 90, 45);
        faller.GetComponent<Movement>()!.Speed = new Vec3(0, -6, 0);
        Fields.Set(faller.GetComponent<LifeTime>()!, "lifeTime", 2f);
        var drifter = world.Prototype("drifter", typeof(Rotation), typeof(Movement), typeof(LifeTime), typeof(DestroyOnOutOfPlane));
        drifter.GetComponent<Movement>()!.Speed = new Vec3(1, 0, 0);
        Fields.Set(drifter.GetComponent<LifeTime>()!, "lifeTime", 2f);

        var host = world.Add("spawner", active: false);
        host.AddComponent<Spawner>();
        var prototypes = host.AddComponent<SpawnerPrototypes>();
        prototypes.Prototypes.Add(new SpawnerPrototypes.Prototype { id = "faller", prototype = faller });
        prototypes.Prototypes.Add(new SpawnerPrototypes.Prototype { id = "drifter", prototype = drifter });
        var box = host.AddComponent<SpawnerBoxPosition>();
        box.PositionFrom = world.Add("from", position: new Vec3(-1, 0, -1));
        box.PositioTo = world.Add("to", position: new Vec3(1, 0, 1));
        host.AddComponent<SpawnerRandomRotation>().RotateY = true;
        var tally = host.AddComponent<Tally>();
        host.AddComponent<SpawnerTimeEmitter>().BaseIntensity = rate;
        host.SetActive(true);
        // Taken after activation and before the first frame: the prototypes, the host and the
        // corners are there, but no copy yet.
        int fixedObjects = engine.ObjectCount;

        int least = int.MaxValue, most = 0;
        for (int frame = 0; frame < frames; frame++)
        {
            // The box reseeds from the clock on every spawn call: let the clock run with the frames.
            world.Clock.Ticks = TestWorld.Ticks + (long)(frame * dt * TimeSpan.TicksPerSecond);
            engine.Step(dt);
            int live = engine.ObjectCount - fixedObjects;
            // 300 frames are 5 s, well past the longest life of 2 s, so the start-up phase is left
            // out. The expected level is 10 × 1.67 + 10 × 2, about 37.
            if (frame >= 300)
            {
                least = Math.Min(least, live);
                most = Math.Max(most, live);
            }
        }

        // 20 a second living 1.67 s (fallers, removed below the plane) or 2 s (drifters, by age).
        Assert.InRange(least, 25, 45);
        Assert.InRange(most, 30, 50);
        // 20 × 100,000 / 60 is 33,333 after truncation; the margin of 2 allows for what is still
        // waiting in the emitter.
        Assert.InRange(tally.Spawned, (int)(rate * frames * dt) - 2, (int)(rate * frames * dt));
        foreach (var root in world.Scene.Roots)
        {
            Assert.False(root.IsDestroyed || root.IsDestroyPending, $"'{root.Name}' was left in the scene after its removal");
            // 0.1 is what a faller moves in one frame, 6 / 60.
            if (root.Name == "faller") Assert.True(root.Transform.Position.Y >= -10f - 0.1f, "a faller lived on below its plane");
        }
        Assert.Empty(world.Log.Entries);
    }
}
