using System.Diagnostics;

namespace Tarn.Desktop.Tests;

/// <summary>
/// The meadow demo as a user meets it: rendered by the built previewer's <c>render</c> command in a child process,
/// with the host app sending the manifest's defaults and the settings given on the command line. Checks look at
/// broad regions and colour families, so that small changes of the art do not break them.
/// </summary>
public sealed class MeadowDemoTests
{
    // Messages from the host app reach the scene a frame or two after its start; by frame 8 every setting is in.
    private const int Frames = 8;

    private static string Meadow => WallpaperFolders.Find("meadow-2d") ?? throw new InvalidOperationException("The repository (Tarn.slnx) was not found above the test binaries.");

    [WindowFact]
    public void Swiping_to_another_page_moves_the_picture()
    {
        var first = Render("--pages", "5", "--page", "0", "--set", "Camera.ScrollingType=Offset");
        var last = Render("--pages", "5", "--page", "4", "--set", "Camera.ScrollingType=Offset");
        // The near meadow and trees travel most: the lower third must differ clearly between the two pages.
        double lower = MeanDifference(first, last, 0.0, 0.66, 1.0, 1.0);
        Assert.True(lower > 12, $"pages 0 and 4 of 5 look alike in the lower third (mean difference {lower:F1} of 255): the layers did not move with the page");
        // The sky hardly moves (it is far away): the top rows stay alike.
        double sky = MeanDifference(first, last, 0.0, 0.0, 1.0, 0.08);
        Assert.True(sky < lower, $"the sky changed more ({sky:F1}) than the near meadow ({lower:F1}): the parallax runs the wrong way round");
    }

    [WindowFact]
    public void The_night_background_darkens_the_sky_and_the_day_one_is_light_blue()
    {
        var day = Render();
        var night = Render("--set", "Meadow.Background=03");
        var (dr, dg, db) = Mean(day, 0.0, 0.0, 1.0, 0.12);
        var (nr, ng, nb) = Mean(night, 0.0, 0.0, 1.0, 0.12);
        Assert.True(db > 150 && db > dr + 30, $"the day sky should be light blue at the top, not ({dr:F0}, {dg:F0}, {db:F0})");
        Assert.True(nr + ng + nb < 3 * 50, $"the night sky (bgs/03) should be dark at the top, not ({nr:F0}, {ng:F0}, {nb:F0})");
        Assert.True(nb >= nr, $"the night sky should be a dark blue, not ({nr:F0}, {ng:F0}, {nb:F0})");
        // The land below is left as it was: only the sky sprite changed.
        double land = MeanDifference(day, night, 0.0, 0.85, 1.0, 1.0);
        Assert.True(land < 5, $"the background setting changed the meadow too (mean difference {land:F1})");
    }

    [WindowFact]
    public void The_clouds_colour_changes_the_cloud_band_only()
    {
        var white = Render("--set", "Meadow.CloudsColour=#FFFFFF");
        var storm = Render("--set", "Meadow.CloudsColour=#6E7687");
        // The band of clouds lies a third of the way down the portrait screen.
        var (wr, wg, wb) = Mean(white, 0.0, 0.31, 1.0, 0.40);
        var (sr, sg, sb) = Mean(storm, 0.0, 0.31, 1.0, 0.40);
        Assert.True(wr + wg + wb > sr + sg + sb + 3 * 30,
            $"storm clouds should be clearly darker than white ones in the cloud band: white ({wr:F0}, {wg:F0}, {wb:F0}), storm ({sr:F0}, {sg:F0}, {sb:F0})");
        double sun = MeanDifference(white, storm, 0.0, 0.0, 1.0, 0.1);
        double land = MeanDifference(white, storm, 0.0, 0.8, 1.0, 1.0);
        Assert.True(sun < 3 && land < 3, $"the clouds colour changed the sky above ({sun:F1}) or the land below ({land:F1})");
    }

    [WindowFact]
    public void Turned_to_landscape_the_frame_is_wide_and_still_framed_sky_above_and_meadow_below()
    {
        var frame = Render("--orientation", "landscape");
        Assert.True(frame.Width > frame.Height, $"a landscape frame should be wider than tall, not {frame.Width} x {frame.Height}");
        // Framed: across the whole width the top is sky and the bottom is meadow, so no layer ends inside the view.
        const int columns = 16;
        for (int i = 0; i < columns; i++)
        {
            double x0 = i / (double)columns, x1 = (i + 1) / (double)columns;
            var (tr, tg, tb) = Mean(frame, x0, 0.0, x1, 0.08);
            Assert.True(tb > tr + 20 && tb > tg, $"column {i} of {columns}: the top of the landscape frame should be sky blue, not ({tr:F0}, {tg:F0}, {tb:F0})");
            var (br, bg, bb) = Mean(frame, x0, 0.9, x1, 1.0);
            Assert.True(bg > br + 20 && bg > bb + 20, $"column {i} of {columns}: the bottom of the landscape frame should be meadow green, not ({br:F0}, {bg:F0}, {bb:F0})");
        }
        // The mountains stand in the middle band (greyish blue, darker than the sky above them).
        var (mr, mg, mb) = Mean(frame, 0.0, 0.45, 1.0, 0.55);
        Assert.True(mb > mg && mr + mg + mb < 3 * 200, $"the middle of the landscape frame should show the mountains or hills, not ({mr:F0}, {mg:F0}, {mb:F0})");
    }

    [WindowFact]
    public void The_flat_pan_moves_the_whole_picture_with_the_pages()
    {
        var first = Render("--pages", "5", "--page", "0", "--set", "Camera.ScrollerType=2D");
        var last = Render("--pages", "5", "--page", "4", "--set", "Camera.ScrollerType=2D");
        // Panned as one picture, the sky's sun and the near meadow both shift: the top rows differ too.
        double sky = MeanDifference(first, last, 0.0, 0.1, 1.0, 0.3);
        double lower = MeanDifference(first, last, 0.0, 0.66, 1.0, 1.0);
        Assert.True(lower > 12, $"the flat pan did not move the meadow between pages 0 and 4 (mean difference {lower:F1})");
        Assert.True(sky > 3, $"the flat pan did not move the sky between pages 0 and 4 (mean difference {sky:F1})");
    }

    [WindowFact]
    public void The_layers_are_the_scene_s_own_picture_chosen_by_sending_nothing()
    {
        // Nothing is sent for the scene's own option: the default, the empty value and its label render the same.
        var byDefault = Render("--pages", "5", "--page", "0");
        var empty = Render("--pages", "5", "--page", "0", "--set", "Camera.ScrollerType=");
        var label = Render("--pages", "5", "--page", "0", "--set", "Camera.ScrollerType=Layers in depth (the scene's own)");
        var flat = Render("--pages", "5", "--page", "0", "--set", "Camera.ScrollerType=2D");
        double emptyDiff = MeanDifference(byDefault, empty, 0.0, 0.0, 1.0, 1.0);
        double labelDiff = MeanDifference(byDefault, label, 0.0, 0.0, 1.0, 1.0);
        Assert.True(emptyDiff < 0.5 && labelDiff < 0.5, $"the scene's own picture should look the same however it is chosen (empty {emptyDiff:F2}, label {labelDiff:F2})");
        double flatDiff = MeanDifference(byDefault, flat, 0.0, 0.0, 1.0, 1.0);
        Assert.True(flatDiff > 3, $"the flat pan looks like the layers on page 0 (mean difference {flatDiff:F1}): the choice did not reach the scene");
    }

    [WindowFact]
    public void A_single_rendered_frame_already_shows_the_settings_given()
    {
        // The settings reach the scene a frame or two after it starts; the render waits for them before its first frame.
        string outDir = Path.Combine(Path.GetTempPath(), "tarn-tests", "meadow-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, output) = DesktopProcess.Run("render", Meadow, "--frames", "1", "--out", outDir, "--size", "90x160", "--set", "Meadow.Background=03");
            Assert.True(code == 0, $"render failed with {code}: {output}");
            var (r, g, b) = Mean(RgbaFrame.Load(Path.Combine(outDir, FrameRecorder.FileName(1))), 0, 0, 1, 0.1);
            Assert.True(r < 60 && g < 60 && b < 90, $"the top of the first frame is ({r:F0}, {g:F0}, {b:F0}), not the night sky");
        }
        finally
        {
            if (Directory.Exists(outDir)) Directory.Delete(outDir, recursive: true);
        }
    }

    // ------------------------------------------------------------ helpers

    private static RgbaFrame Render(params string[] extra)
    {
        string outDir = Path.Combine(Path.GetTempPath(), "tarn-tests", "meadow-" + Guid.NewGuid().ToString("N"));
        try
        {
            string[] args = ["render", Meadow, "--frames", Frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--out", outDir, "--size", "270x480", .. extra];
            var (code, output) = DesktopProcess.Run(args);
            Assert.True(code == 0, $"render {string.Join(' ', extra)} failed with {code}: {output}");
            Assert.DoesNotContain("Exception", output, StringComparison.Ordinal);
            return RgbaFrame.Load(Path.Combine(outDir, FrameRecorder.FileName(Frames)));
        }
        finally
        {
            if (Directory.Exists(outDir)) Directory.Delete(outDir, recursive: true);
        }
    }

    // Mean of |a - b| over the channels of a region given in fractions of the frame.
    private static double MeanDifference(RgbaFrame a, RgbaFrame b, double x0, double y0, double x1, double y1)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var (xa, ya, xb, yb) = Region(a, x0, y0, x1, y1);
        double sum = 0;
        for (int y = ya; y < yb; y++)
            for (int x = xa; x < xb; x++)
            {
                var p = a[x, y];
                var q = b[x, y];
                sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
            }
        return sum / (3.0 * (xb - xa) * (yb - ya));
    }

    // Mean colour of a region given in fractions of the frame.
    private static (double R, double G, double B) Mean(RgbaFrame f, double x0, double y0, double x1, double y1)
    {
        var (xa, ya, xb, yb) = Region(f, x0, y0, x1, y1);
        double r = 0, g = 0, b = 0;
        for (int y = ya; y < yb; y++)
            for (int x = xa; x < xb; x++)
            {
                var p = f[x, y];
                r += p.R;
                g += p.G;
                b += p.B;
            }
        double n = (xb - xa) * (yb - ya);
        return (r / n, g / n, b / n);
    }

    // A region in pixels, at least one pixel each way.
    private static (int X0, int Y0, int X1, int Y1) Region(RgbaFrame f, double x0, double y0, double x1, double y1)
    {
        int xa = (int)(x0 * f.Width), ya = (int)(y0 * f.Height);
        return (xa, ya, Math.Max(xa + 1, (int)(x1 * f.Width)), Math.Max(ya + 1, (int)(y1 * f.Height)));
    }
}
