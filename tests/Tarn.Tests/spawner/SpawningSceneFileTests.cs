
/*
 * Parses one JSON scene with SceneFileReader, populates a scene from the result and steps the
 * engine by hand to check the spawned copies. The fixture supplies the engine and the component
 * registry. The first step must yield copies inside the spawn box, and two more must see those
 * same copies destroyed.
 */
namespace Tarn.Tests;

/// <summary>A snowfall written as a scene file: every spawning and behaviour component is set from the file.</summary>
public sealed class SpawningSceneFileTests(SceneFileFixture fixture) : IClassFixture<SceneFileFixture>
{
    /// <summary>
    /// Flake is inactive because it serves only as the prototype. Its plane limit of -5 lies at
    /// least 9 units below the spawn box (Y 4 to 5), leaving the 0.75 lifetime to expire first.
    /// </summary>
    private const string Snowfall = """
        {
          "objects": [
            { "name": "Flake", "active": false, "components": [
              { "type": "Rotation", "RotationSpeed": [0, 90, 0] },
              { "type": "Movement", "Speed": [0, -1, 0] },
              { "type": "LifeTime", "lifeTime": 0.75 },
              { "type": "DestroyOnOutOfPlane", "Plane": "Y", "WorkType": "LESS", "Value": -5 },
              { "type": "PendulumRotation", "period": 2, "rotationTo": [0, 0, 30], "workType": "LINEAR" },
              { "type": "DestroyOnOutOfBox", "PointFrom": [-9, -9, -9], "PointTo": [9, 9, 9], "TransformTo": "@Snow/To" }
            ] },
            { "name": "Snow", "components": [
              { "type": "Spawner", "prototypesProvider": "@Snow#SpawnerPrototypes" },
              { "type": "SpawnerPrototypes", "prototypes": [ { "id": "flake", "prototype": "@Flake" } ] },
              { "type": "SpawnerBoxPosition", "PositionFrom": "@Snow/From", "PositioTo": "@Snow/To" },
              { "type": "SpawnerRandomRotation", "RotateY": true },
              { "type": "SpawnerRandomScale", "ScaleFrom": [1, 1, 1], "ScaleTo": [2, 2, 2], "ScaleFactor": 0.5 },
              { "type": "SpawnerTimeEmitter", "BaseIntensity": 10, "intensity": 0.5, "count": 0.5 }
            ], "children": [
              { "name": "From", "position": [-1, 4, -1] },
              { "name": "To", "position": [1, 5, 1] }
            ] }
          ]
        }
        """;

    [Fact]
    public void A_snowfall_scene_file_spawns_copies_in_its_box_and_removes_them_by_age()
    {
        var engine = fixture.MakeEngine();
        // Raised so that each 0.5 s step counts in full.
        engine.Time.MaximumDeltaTime = 1f;
        // Attached before parsing, so the final check covers messages from reading the file as
        // well as from running it.
        var log = new MemoryLogSink();
        engine.Log.AddSink(log);
        var definition = SceneFileReader.For(engine, SceneFileFixture.Registry).Parse(Snowfall, "snow.scene.json");
        var scene = engine.CreateScene(definition.Name, definition.Populate);

        engine.Step(0.5f);
        // The prototype shares the name Flake, and ActiveSelf keeps it out of the count.
        var flakes = scene.Roots.Where(r => r.Name == "Flake" && r.ActiveSelf).ToList();
        Assert.Equal(5, flakes.Count);
        foreach (var flake in flakes)
        {
            Assert.InRange(flake.Transform.Position.X, -1f, 1f);
            Assert.InRange(flake.Transform.Position.Y, 4f, 5f);
            Assert.All(new[] { flake.Transform.LocalScale.X, flake.Transform.LocalScale.Y }, s => Assert.InRange(s, 1f, 2f));
        }

        // Two steps add 1.0 s, beyond the 0.75 limit. The list was captured earlier, so copies
        // spawned now are not judged.
        engine.Step(0.5f);
        engine.Step(0.5f);
        Assert.All(flakes, f => Assert.True(f.IsDestroyed, "a copy outlived its life time of 0.75 s"));
        Assert.Empty(log.Entries);
    }
}
