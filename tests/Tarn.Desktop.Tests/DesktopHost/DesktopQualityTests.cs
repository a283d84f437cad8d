using System.Globalization;

namespace Tarn.Desktop.Tests;

/// <summary>
/// <c>desktop --quality auto</c> on a full-HD screen of its own: on this machine's software GL the picture is drawn
/// smaller and scaled up, and still shows what <c>render</c> draws at the full size.
/// </summary>
[Collection("Desktop")]
public sealed class DesktopQualityTests : IDisposable
{
    private const int Fps = 30;
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    private static string Lake => WallpaperFolders.Find("autumn-lake") ?? throw new InvalidOperationException("The repository (Tarn.slnx) was not found above the test binaries.");

    // The view held still (no drift, no leaves, no fireflies), so that a desktop frame and a rendered one show one scene.
    private const string Still = """
        { "values": { "Camera.AutomaticMovement.Speed": "0", "Lake.Leaves": "0", "Lake.Fireflies": "0" } }
        """;

    [DesktopFact]
    public void Auto_draws_a_software_gl_s_full_hd_picture_smaller_and_it_keeps_render_s_layout()
    {
        using var display = new DesktopDisplay(1920, 1080);
        display.Tool("wmctrl", "-s", "0");
        string config = Path.Combine(temp.Path, "config");
        var store = UserSettingsStore.ForWallpaper(Path.GetFileName(Lake), config);
        Directory.CreateDirectory(store.Folder);
        File.WriteAllText(store.FilePath, Still);
        using var run = new DesktopRun(display, Lake, config, "--fps", Fps.ToString(CultureInfo.InvariantCulture), "--quality", "auto");
        run.WaitFor(s => s.Frames > 0 && s.Visible, "the lake runs its frames", timeoutMs: 60_000);

        // Past the first measures of auto (the frame rate it holds is a benchmark's figure: bench/HostFrame --quality).
        run.WaitFor(s => s.Frames > 60, "the lake runs on", timeoutMs: 60_000);
        Assert.Contains("Quality auto: ", run.Output, StringComparison.Ordinal);

        var shot = run.Shot();
        // A software GL starts lower and goes no lower than half: the picture is smaller, in the screen's shape.
        if (run.Output.Contains("(software GL: ", StringComparison.Ordinal))
        {
            Assert.True(shot.Width < 1920 && shot.Width >= 960 && Math.Abs(shot.Width * 1080 - shot.Height * 1920) <= 1920,
                $"the picture is {shot.Width} x {shot.Height}, not a share of 1920 x 1080 down to half\n{run.Output}");
            Assert.Contains("60%, no multisampling", run.Output, StringComparison.Ordinal);
        }
        var page0 = Render(page: 0);
        var page2 = Render(page: 2);
        double same = shot.BlockDifference(page0, 48, 27), other = page0.BlockDifference(page2, 48, 27);
        Assert.True(other > 8, $"pages 0 and 2 differ by only {other:0.0} a block, so this test shows nothing");
        Assert.True(same < 4, $"the desktop's picture differs from the rendered one by {same:0.0} a block (pages 0 and 2: {other:0.0})");
    }

    private RgbaFrame Render(int page)
    {
        string outDir = Path.Combine(temp.Path, "render-" + page.ToString(CultureInfo.InvariantCulture));
        var (code, output) = DesktopProcess.Run("render", Lake, "--frames", "20", "--out", outDir, "--size", "1920x1080",
            "--page", page.ToString(CultureInfo.InvariantCulture), "--pages", "4", "--set", "Camera.AutomaticMovement.Speed=0", "--set", "Lake.Leaves=0",
            "--set", "Lake.Fireflies=0");
        Assert.True(code == 0, output);
        return RgbaFrame.Load(Path.Combine(outDir, FrameRecorder.FileName(20)));
    }
}
