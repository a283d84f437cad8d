using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tarn.Desktop;

namespace Tarn.Bench;

/// <summary>
/// What render costs a frame of the default demo at 1080 x 1920: stepped, drawn and read back alone (--no-write, the
/// baseline), then with the frames written as PNG files through the frame pipeline (render), and for comparison written
/// one after another by raylib's own PNG writer, as render did before. Needs a display (Xvfb on a server).
/// </summary>
[NeedsDisplay]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 6, invocationCount: 1)]
public class RenderWriteBenchmark : IDisposable
{
    private const int Frames = 12;

    private WallpaperSession session = null!;
    private OffscreenTarget target = null!;
    private string folder = null!;

    [GlobalSetup]
    public void Setup()
    {
        string wallpaper = WallpaperFolders.DefaultWallpaper() ?? throw new InvalidOperationException("The demos were not found (no Tarn.slnx above the benchmark).");
        session = WallpaperSession.Open(wallpaper, new SessionOptions { ScreenSize = (1080, 1920) });
        RenderCommand.Settle(session, FrameRecorder.DefaultFrameTime);
        GraphicsContext.Open(64, 64, "Tarn bench", hidden: true);
        session.LoadRenderer();
        target = new OffscreenTarget(1080, 1920);
        folder = Path.Combine(Path.GetTempPath(), "tarn-bench-" + Guid.NewGuid().ToString("N"));
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames, Description = "render --no-write")]
    public void DrawAndReadBack()
    {
        using var sink = new DiscardFrameSink();
        FrameRecorder.RecordInto(target, session, Frames, sink);
    }

    [Benchmark(OperationsPerInvoke = Frames, Description = "render (PNG files)")]
    public void DrawAndWrite()
    {
        using var sink = new PngFrameSink(folder);
        FrameRecorder.RecordInto(target, session, Frames, sink);
    }

    [Benchmark(OperationsPerInvoke = Frames, Description = "raylib's PNG writer, one thread")]
    public void DrawAndWriteWithRaylib()
    {
        Directory.CreateDirectory(folder);
        for (int i = 1; i <= Frames; i++)
        {
            session.Step(FrameRecorder.DefaultFrameTime);
            session.Draw(target);
            target.SavePng(Path.Combine(folder, FrameRecorder.FileName(i)));
        }
    }

    [GlobalCleanup]
    public void Dispose()
    {
        target?.Dispose();
        session?.UnloadRenderer();
        session?.Dispose();
        GraphicsContext.Close();
        if (folder is not null && Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        GC.SuppressFinalize(this);
    }
}
