/*
 * Spawns 200 rotating copies, lets the engine settle for a few frames, then reads the thread's
 * allocated byte count around 1000 more frames and requires a difference of exactly zero.
 */
namespace Tarn.Tests;

/// <summary>What a spawning scene's frames allocate; apart from the other spawner tests, since it counts bytes.</summary>
[Collection("Allocation counts")]
public sealed class SpawnerAllocationTests
{
    private readonly TestWorld world = new();

    [Fact]
    public void Frames_of_a_spawning_scene_without_a_spawn_call_allocate_nothing()
    {
        var (spawner, _, proto) = world.SpawnerWithOnePrototype();
        proto.AddComponent<Rotation>().RotationSpeed = new Vec3(0, 30, 0);
        var host = spawner.SceneObject;
        host.AddComponent<SpawnerRandomRotation>().RotateY = true;
        host.AddComponent<SpawnerRandomScale>();
        var sphere = host.AddComponent<SpawnerSpherePosition>();
        sphere.Position = host;
        sphere.R = 3f;
        var emitter = host.AddComponent<SpawnerTimeEmitter>();
        emitter.Spawner = spawner;
        // Zero keeps the emitter in the scene without letting it add to the 200 copies.
        emitter.Intensity = 0f;
        spawner.Spawn(200);
        // One-time work such as starts must be over before the first reading, or its bytes would
        // be counted.
        world.Steps(5, 0.016f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Steps(1000, 0.016f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"1000 frames without a spawn call allocated {allocated} bytes");
        Assert.Equal(200, world.Copies("proto").Count);
    }
}
