using System.Collections.Concurrent;
using System.Diagnostics;

namespace Tarn.Desktop.Tests;

/// <summary>
/// The autumn lake demo as a user meets it: rendered by the built previewer in a child process with settings sent
/// through the simulated host app (validate's checks of it are rows of <see cref="ValidateCommandTests"/>). Pixel
/// checks look at broad regions and colour families (medians, counts), so the falling leaves and sparks, which are
/// random, cannot tip them.
/// </summary>
public sealed class AutumnLakeDemoTests(AutumnLakeDemoTests.Renders renders) : IClassFixture<AutumnLakeDemoTests.Renders>
{
    private const int Width = 180, Height = 320;

    [WindowFact]
    public void Swiping_to_another_page_moves_the_picture()
    {
        var first = renders.Frame("--set", "Camera.ScrollingType=Offset", "--page", "0");
        var last = renders.Frame("--set", "Camera.ScrollingType=Offset", "--page", "4");
        // The view swings round the lake: the red maple on the near left shore frames the last page and is out
        // of the view on the first.
        int onFirst = MapleOnTheLeft(first), onLast = MapleOnTheLeft(last);
        Assert.True(onLast > 1500 && onLast > 4 * onFirst,
            $"the red maple should fill the upper left on page 4 and be out of it on page 0; its pixels there: {onFirst} and {onLast}");
    }

    [WindowFact]
    public void A_tilt_in_gyroscope_mode_moves_the_picture()
    {
        var left = renders.Frame("--set", "Camera.ScrollingType=Gyroscope", "--tilt", "-30,0");
        var right = renders.Frame("--set", "Camera.ScrollingType=Gyroscope", "--tilt", "30,0");
        int onLeft = MapleOnTheLeft(left), onRight = MapleOnTheLeft(right);
        Assert.True(Math.Max(onLeft, onRight) > 1000 && Math.Max(onLeft, onRight) > 4 * Math.Min(onLeft, onRight),
            $"tilting the phone from one side to the other should swing the view past the maple; its pixels in the upper left: {onLeft} and {onRight}");
    }

    [WindowFact]
    public void Choosing_a_sky_changes_the_colour_of_the_sky()
    {
        var dusk = Sky(renders.Frame());
        var night = Sky(renders.Frame("--set", "Lake.Sky=Night"));
        var golden = Sky(renders.Frame("--set", "Lake.Sky=Golden"));
        Assert.True(dusk.B > dusk.G && dusk.R > dusk.G, $"the dusk sky should be violet; its top is {dusk}");
        Assert.True(Luma(night) < Luma(dusk) / 2, $"the night sky should be much darker than dusk; top {night} against {dusk}");
        Assert.True(golden.B > golden.R && Luma(golden) > 1.5 * Luma(dusk), $"the golden-hour sky should be a light blue at the top; it is {golden}");
    }

    [WindowFact]
    public void A_water_colour_from_the_host_app_colours_the_lake()
    {
        var blue = Water(renders.Frame());
        var green = Water(renders.Frame("--set", "Lake.WaterColor=#FF1E9A3C"));
        Assert.True(blue.B > blue.G + 20 && blue.B > blue.R, $"the lake should be blue by default; it is {blue}");
        Assert.True(green.G > green.B + 20 && green.G > green.R + 20, $"the lake should turn green; it is {green}");
    }

    [WindowFact]
    public void Turning_the_phone_gives_a_landscape_frame_of_the_same_scene()
    {
        var frame = renders.Frame("--orientation", "landscape");
        Assert.Equal((Height, Width), (frame.Width, frame.Height));
        var sky = Median(frame, 0.1f, 0.9f, 0f, 0.1f);
        Assert.True(sky.B > sky.G && sky.R > sky.G, $"the landscape frame should have the violet dusk sky on top; it is {sky}");
        var water = Median(frame, 0.36f, 0.52f, 0.6f, 0.72f);
        Assert.True(water.B > water.G + 20, $"the landscape frame should show the lake below the far shore; it is {water}");
    }

    // ------------------------------------------------------------------ measurements

    private static string Demo =>
        WallpaperFolders.Find("autumn-lake") ?? throw new InvalidOperationException("wallpapers/autumn-lake was not found above the test binaries.");

    // Red-family pixels (the maple's crowns) in the upper left quarter, above the ground where fallen leaves lie.
    private static int MapleOnTheLeft(RgbaFrame frame)
    {
        int n = 0;
        for (int y = 0; y < frame.Height * 6 / 10; y++)
            for (int x = 0; x < frame.Width / 2; x++)
            {
                var p = frame[x, y];
                if (p.R > 110 && p.R > 2 * p.G && p.B < 70) n++;
            }
        return n;
    }

    // The top tenth of the sky, away from the moon.
    private static (int R, int G, int B) Sky(RgbaFrame frame) => Median(frame, 0.45f, 1f, 0f, 0.1f);

    // Open water between the left shore and the pier, below the far shore's reflection of the sunset.
    private static (int R, int G, int B) Water(RgbaFrame frame) => Median(frame, 0.2f, 0.45f, 0.58f, 0.68f);

    private static double Luma((int R, int G, int B) c) => 0.3 * c.R + 0.59 * c.G + 0.11 * c.B;

    // Per-channel median of a region given in fractions of the frame: a leaf or a spark crossing it cannot move it.
    private static (int R, int G, int B) Median(RgbaFrame frame, float x0, float x1, float y0, float y1)
    {
        var r = new List<int>();
        var g = new List<int>();
        var b = new List<int>();
        for (int y = (int)(y0 * frame.Height); y < (int)(y1 * frame.Height); y++)
            for (int x = (int)(x0 * frame.Width); x < (int)(x1 * frame.Width); x++)
            {
                var p = frame[x, y];
                r.Add(p.R);
                g.Add(p.G);
                b.Add(p.B);
            }
        r.Sort();
        g.Sort();
        b.Sort();
        return (r[r.Count / 2], g[g.Count / 2], b[b.Count / 2]);
    }

    /// <summary>
    /// Renders of the demo by the built previewer, one child process per distinct set of arguments, shared by the
    /// tests of the class: the last of 20 frames at 1/30 s, after the host app has sent every setting.
    /// </summary>
    public sealed class Renders : IDisposable
    {
        private readonly string root = Path.Combine(Path.GetTempPath(), "tarn-tests", "autumn-lake-renders-" + Guid.NewGuid().ToString("N"));
        private readonly ConcurrentDictionary<string, RgbaFrame> frames = new(StringComparer.Ordinal);

        public RgbaFrame Frame(params string[] settings) => frames.GetOrAdd(string.Join(' ', settings), _ => Render(settings));

        private RgbaFrame Render(string[] settings)
        {
            const int count = 20;
            string outDir = Path.Combine(root, Guid.NewGuid().ToString("N"));
            string[] args = ["render", Demo, "--frames", count.ToString(System.Globalization.CultureInfo.InvariantCulture), "--out", outDir, "--size", $"{Width}x{Height}", .. settings];
            var (code, output) = DesktopProcess.Run(args);
            Assert.True(code == 0, $"render {string.Join(' ', settings)} exited with {code}: {output}");
            return RgbaFrame.Load(Path.Combine(outDir, FrameRecorder.FileName(count)));
        }

        public void Dispose()
        {
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }
}
