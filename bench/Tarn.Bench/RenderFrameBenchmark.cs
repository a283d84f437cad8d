/*
 * Setup opens the graphics context, then builds the renderer, the target and a seeded engine, and
 * steps the scene before anything is measured. DrawFrame makes no Step call of its own, so its
 * figures centre on drawing an already populated scene. Dispose releases the target and the
 * renderer while the context is still open.
 */
using BenchmarkDotNet.Attributes;
using Tarn.Desktop;

namespace Tarn.Bench;

/// <summary>
/// One frame of the renderer: a scene of lit meshes, sprites, a particle system and a label drawn into an
/// offscreen target. Needs a display (run under Xvfb on a server); the memory column shows what a frame allocates.
/// </summary>
[MemoryDiagnoser]
[NeedsDisplay]
public class RenderFrameBenchmark : IDisposable
{
    private Engine engine = null!;
    private SceneRenderer renderer = null!;
    private OffscreenTarget target = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The window is hidden and its 64 x 64 does not set the frame's size; the target's 270 x
        // 480 does.
        GraphicsContext.Open(64, 64, "Tarn bench", hidden: true);
        renderer = new SceneRenderer();
        target = new OffscreenTarget(270, 480);
        engine = new Engine(randomSeed: 1);
        engine.CreateScene("bench", s =>
        {
            var cam = s.CreateObject("Main Camera");
            cam.Tag = Camera.MainCameraTag;
            cam.Transform.LocalPosition = new Vec3(0, 0, -10);
            cam.AddComponent<Camera>();
            var white = new Texture { Name = "white", Width = 64, Height = 64 };
            for (int i = 0; i < 50; i++)
            {
                var o = s.CreateObject("Mesh " + i);
                // Remainder and integer division lay the 50 meshes out in ten columns and five
                // rows: i = 37 gives x = 7 - 5 = 2, y = 3 - 2 = 1 and z = 1.
                o.Transform.LocalPosition = new Vec3(i % 10 - 5, i / 10 - 2, i % 3);
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = (MeshShape)(i % 5);
                r.SharedMaterial = new Material { Color = new Color(i / 50f, 0.5f, 0.5f) };
                var sprite = s.CreateObject("Sprite " + i);
                sprite.Transform.LocalPosition = new Vec3(i % 10 - 5, i / 10 - 2, -1);
                var sr = sprite.AddComponent<SpriteRenderer>();
                sr.Sprite = new Sprite { Texture = white };
                sr.SortingOrder = i % 4;
                sr.Color = new Color(1, 1, 1, 0.5f);
            }
            s.CreateObject("Label").AddComponent<TextLabel>().Text = "Tarn";
            s.CreateObject("Sparks").AddComponent<ParticleSystem>().EmissionRateOverTime = 200;
        });
        // Thirty steps of 1/30 s make one simulated second, giving the emitter time to release
        // sparks before the first measured frame.
        for (int i = 0; i < 30; i++) engine.Step(1f / 30f);
    }

    [Benchmark]
    public void DrawFrame() => target.Draw(renderer, engine);

    [GlobalCleanup]
    public void Dispose()
    {
        // The null checks let cleanup run when Setup failed before assigning these fields.
        target?.Dispose();
        renderer?.Dispose();
        GraphicsContext.Close();
        GC.SuppressFinalize(this);
    }
}
