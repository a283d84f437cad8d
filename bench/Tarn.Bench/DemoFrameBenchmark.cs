using BenchmarkDotNet.Attributes;
using Tarn.Desktop;

namespace Tarn.Bench;

/// <summary>
/// One frame of each demo at its defaults, drawn at 1080 x 1920 with multisampling into an offscreen target, by the
/// renderer from the scene and by <see cref="RawDemoFrame"/>, bare raylib calls replaying the same draws (the
/// baseline). Each measured frame ends with glFinish, so the time is the GPU's too. Needs a display (Xvfb on a server).
/// </summary>
/// <remarks>dotnet run -c Release --project bench/Tarn.Bench -- --filter '*DemoFrameBenchmark*'</remarks>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 12)]
public class DemoFrameBenchmark : IDisposable
{
    private const int Width = 1080, Height = 1920;
    private Engine engine = null!;
    private SceneRenderer renderer = null!;
    private OffscreenTarget target = null!;
    private RawDemoFrame raw = null!;
    private WallpaperSession session = null!;

    /// <summary>The demo wallpaper folder under wallpapers/.</summary>
    [Params("autumn-lake", "meadow-2d")]
    public string Demo { get; set; } = "autumn-lake";

    /// <summary>
    /// With the demo's first directional light casting shadows and a bloom and grade on its main scene, drawn by both
    /// sides; without, the demo as it is.
    /// </summary>
    [Params(false, true)]
    public bool ShadowsAndBloom { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        GraphicsContext.Open(64, 64, "Tarn bench", hidden: true);
        string folder = WallpaperFolders.Find(Demo) ?? throw new InvalidOperationException($"wallpapers/{Demo} was not found above the benchmark.");
        session = WallpaperSession.Open(folder, new SessionOptions { ScreenSize = (Width, Height) });
        engine = session.Engine;
        for (int i = 0; i < 60; i++) session.Step(1f / 30f);
        if (ShadowsAndBloom) TurnOnShadowsAndBloom(engine);
        renderer = new SceneRenderer();
        target = new OffscreenTarget(Width, Height);
        raw = new RawDemoFrame(engine, Width, Height);
        // Both load what they draw on their first frame; the measured frames are the steady ones after.
        target.Draw(renderer, engine);
        DrawRaw();
    }

    private static void TurnOnShadowsAndBloom(Engine engine)
    {
        var main = engine.LoadedScenes[^1];
        main.Bloom = new Bloom { Threshold = 0.85f, Intensity = 1f, Radius = 0.04f };
        main.Grade = new ColorGrade { Contrast = 1.05f, Vignette = 0.2f };
        foreach (var root in main.Roots)
            if (root.GetComponentInChildren<DirectionalLight>() is { } light)
            {
                light.Shadows = true;
                return;
            }
    }

    [Benchmark]
    public void Renderer()
    {
        target.Draw(renderer, engine);
        GlFunctions.WaitForGpu();
    }

    [Benchmark(Baseline = true)]
    public void RawRaylib()
    {
        DrawRaw();
        GlFunctions.WaitForGpu();
    }

    private void DrawRaw()
    {
        Raylib_cs.Raylib.BeginTextureMode(target.DrawnTarget);
        raw.Draw(Width, Height);
        Raylib_cs.Raylib.EndTextureMode();
        target.Resolve();
    }

    [GlobalCleanup]
    public void Dispose()
    {
        raw?.Dispose();
        target?.Dispose();
        renderer?.Dispose();
        session?.Dispose();
        GraphicsContext.Close();
        GC.SuppressFinalize(this);
    }
}
