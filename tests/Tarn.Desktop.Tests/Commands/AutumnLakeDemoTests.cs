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
        // The view swings round the lake: the trees, the pier and the moon move across the frame.
        double moved = DemoFrames.MeanDifference(first, last, 0, 0, 1, 0.8);
        Assert.True(moved > 15, $"pages 0 and 4 look alike (mean difference {moved:F1} of 255): the view did not swing with the page");
    }

    [WindowFact]
    public void A_tilt_in_gyroscope_mode_moves_the_picture()
    {
        var left = renders.Frame("--set", "Camera.ScrollingType=Gyroscope", "--tilt", "-30,0");
        var right = renders.Frame("--set", "Camera.ScrollingType=Gyroscope", "--tilt", "30,0");
        double moved = DemoFrames.MeanDifference(left, right, 0, 0, 1, 0.8);
        Assert.True(moved > 15, $"tilting the phone from one side to the other should swing the view, yet the frames differ by {moved:F1} of 255");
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
        // The lake mirrors the dusk sky, tinted by its own colour.
        Assert.True(blue.B > blue.G + 20 && blue.B > blue.R, $"the lake should be blue by default; it is {blue}");
        Assert.True(green.G > green.B + 10 && green.G > green.R + 20, $"the lake should turn green; it is {green}");
    }

    [WindowFact]
    public void Turning_the_phone_gives_a_landscape_frame_of_the_same_scene()
    {
        var frame = renders.Frame("--orientation", "landscape");
        Assert.Equal((Height, Width), (frame.Width, frame.Height));
        var sky = Median(frame, 0.1f, 0.9f, 0f, 0.1f);
        Assert.True(sky.B > sky.G && sky.R > sky.G, $"the landscape frame should have the violet dusk sky on top; it is {sky}");
        double ground = DemoFrames.LowerQuarterAwayFromSky(frame, SkyTop, SkyBottom);
        Assert.True(ground > 25, $"the landscape frame should stand on ground or water, yet its lower quarter is sky ({ground:F1} from it)");
    }

    [WindowFact]
    public void The_lantern_colour_drives_its_light_halo_and_reflection()
    {
        var amber = renders.Frame();
        var green = renders.Frame("--set", "Lake.LanternColor=#FF40FF60");
        // Over the lantern, its halo, the shore it lights and the water that mirrors it, green takes over from red.
        var (ar, ag, _) = DemoFrames.Mean(amber, 0.45, 0.2, 1.0, 0.8);
        var (gr, gg, _) = DemoFrames.Mean(green, 0.45, 0.2, 1.0, 0.8);
        Assert.True(gg - gr > ag - ar + 8, $"a green lantern should turn its light green: green minus red is {gg - gr:F1} against {ag - ar:F1} for amber");
        // Its light on the near shore too, not only the glass.
        var (sr, sg, _) = DemoFrames.Mean(amber, 0.3, 0.75, 1.0, 0.95);
        var (tr, tg, _) = DemoFrames.Mean(green, 0.3, 0.75, 1.0, 0.95);
        Assert.True(tg - tr > sg - sr + 2, $"the green lantern should light the shore green: {tg - tr:F1} against {sg - sr:F1}");
    }

    [WindowFact]
    public void At_its_defaults_the_lake_is_alive_frame_1_and_60_differ()
    {
        var frames = DemoFrames.Render(Demo, "180x320", 60, [1, 60]);
        double changed = DemoFrames.ChangedShare(frames[0], frames[1]);
        Assert.True(changed > 0.01, $"frames 1 and 60 of the lake at its defaults differ in only {changed:P2} of the pixels");
    }

    [WindowFact]
    public void Every_sky_relights_the_land_and_the_water_not_only_the_sky()
    {
        string[] skies = ["Dusk", "Twilight", "Night", "Golden"];
        var frames = skies.ToDictionary(s => s, s => renders.Frame("--set", "Lake.Sky=" + s));
        for (int i = 0; i < skies.Length; i++)
            for (int j = i + 1; j < skies.Length; j++)
            {
                double lower = DemoFrames.MeanDifference(frames[skies[i]], frames[skies[j]], 0, 2 / 3.0, 1, 1);
                Assert.True(lower > 6, $"the lower third looks alike under the {skies[i]} and the {skies[j]} sky (mean difference {lower:F1} of 255): the choice did not relight the shore");
            }
        // Night is the darkest on the ground, the golden hour the lightest.
        double Ground(string sky)
        {
            var (r, g, b) = DemoFrames.Mean(frames[sky], 0, 0.75, 1, 1);
            return r + g + b;
        }
        Assert.True(Ground("Night") < Ground("Dusk") && Ground("Dusk") < Ground("Golden"), $"the shore should darken from golden hour ({Ground("Golden"):F0}) through dusk ({Ground("Dusk"):F0}) to night ({Ground("Night"):F0})");
    }

    [WindowTheory]
    [InlineData("")]
    [InlineData("3D.Simple")]
    [InlineData("3D.RotateAroundPoint")]
    [InlineData("2D")]
    public void Every_camera_style_has_a_detailed_foreground_and_swings_with_the_pages(string style)
    {
        string set = "Camera.ScrollerType=" + style;
        var first = DemoFrames.Render(Demo, "90x160", 20, [20], "--page", "0", "--set", set)[0];
        var last = DemoFrames.Render(Demo, "90x160", 20, [20], "--page", "4", "--set", set)[0];
        var wide = DemoFrames.Render(Demo, "90x160", 20, [20], "--page", "0", "--orientation", "landscape", "--set", set)[0];
        foreach (var (frame, what) in new[] { (first, "page 0"), (last, "page 4"), (wide, "landscape") })
        {
            double spread = DemoFrames.LumaSpread(frame, 0, 0.75, 1, 1);
            Assert.True(spread > 14, $"camera style '{style}', {what}: the lower quarter is a flat area (luma spread {spread:F1}), not a shore with grass, stones and leaves");
        }
        double moved = DemoFrames.MeanDifference(first, last, 0, 0, 1, 1);
        Assert.True(moved > 10, $"camera style '{style}': pages 0 and 4 show the same view (mean difference {moved:F1} of 255)");
    }

    // ------------------------------------------------------------------ measurements

    private static string Demo =>
        WallpaperFolders.Find("autumn-lake") ?? throw new InvalidOperationException("wallpapers/autumn-lake was not found above the test binaries.");

    // The dusk sky's gradient, as the manifest gives it: what bare sky looks like.
    private static Color SkyTop => Wallpaper.Load(Demo).Materials["SkyDusk"].Colors["_TopColor"];
    private static Color SkyBottom => Wallpaper.Load(Demo).Materials["SkyDusk"].Colors["_BottomColor"];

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
