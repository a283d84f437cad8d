namespace Tarn.Tests;

/// <summary>
/// An emitter's prewarm: the first frame shows the copies that a run of that many seconds would show, each as far on
/// as its age takes it, as a twin that ran those seconds frame by frame shows them.
/// </summary>
public sealed class PrewarmTests
{
    // Falling leaves: a copy every half second (a burst of two every second), falling at 1 unit a second, gone after 4 s.
    private static string Scene(string emitter, float prewarm) => $$"""
        { "objects": [
          { "name": "Leaf", "active": false, "components": [ { "type": "Movement", "Speed": [0, -1, 0] }, { "type": "LifeTime", "lifeTime": 4 } ] },
          { "name": "Leaves", "components": [
            { "type": "Spawner", "prototypesProvider": "@Leaves#SpawnerPrototypes" },
            { "type": "SpawnerPrototypes", "prototypes": [ { "id": "leaf", "prototype": "@Leaf" } ] },
            {{emitter.Replace("PREWARM", prewarm.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)}} ] } ] }
        """;

    private const string Time = """{ "type": "SpawnerTimeEmitter", "BaseIntensity": 2, "PrewarmSeconds": PREWARM }""";
    private const string Burst = """{ "type": "SpawnerBurstEmitter", "Periodicity": 1, "CountFrom": 2, "CountTo": 3, "PrewarmSeconds": PREWARM }""";

    private static Engine Load(string json)
    {
        var engine = new Engine(randomSeed: 5);
        var definition = SceneFileReader.For(engine).Parse(json, "leaves.scene.json");
        engine.CreateScene(definition.Name, definition.Populate);
        return engine;
    }

    // The heights of the live copies, lowest first.
    private static float[] Copies(Engine e) =>
        e.LoadedScenes[0].Roots.Where(r => r.Name == "Leaf" && r.ActiveSelf && !r.IsDestroyed).Select(r => r.Transform.Position.Y).Order().ToArray();

    [Theory]
    [InlineData(Time)]
    [InlineData(Burst)]
    public void The_first_frame_shows_what_the_seconds_of_prewarm_would_have_made(string emitter)
    {
        var prewarmed = Load(Scene(emitter, 6));
        prewarmed.Step(1 / 30f);
        var twin = Load(Scene(emitter, 0));
        for (int i = 0; i < 6 * 30; i++) twin.Step(1 / 30f);

        var now = Copies(prewarmed);
        var ran = Copies(twin);
        Assert.True(ran.Length >= 6, $"the twin should have a steady flow after 6 s, not {ran.Length} copies");
        Assert.True(Math.Abs(now.Length - ran.Length) <= 2, $"prewarmed: {now.Length} copies at {string.Join(", ", now)}; run: {ran.Length} at {string.Join(", ", ran)}");
        // The oldest live copy has fallen most of its life, as in the run; none has outlived it.
        Assert.True(Math.Abs(now[0] - ran[0]) < 0.6f && now[0] >= -4.1f, $"the lowest copy is at {now[0]}; in the run at {ran[0]}");
        Assert.True(now[^1] > -0.6f, $"the newest copy should be near where copies start, not at {now[^1]}");
    }

    [Fact]
    public void Without_a_prewarm_the_first_frame_is_empty()
    {
        var e = Load(Scene(Time, 0));
        e.Step(1 / 30f);
        Assert.Empty(Copies(e));
    }
}
