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
        double lower = DemoFrames.MeanDifference(first, last, 0.0, 0.66, 1.0, 1.0);
        Assert.True(lower > 12, $"pages 0 and 4 of 5 look alike in the lower third (mean difference {lower:F1} of 255): the layers did not move with the page");
        // The sky hardly moves (it is far away): the top rows stay alike.
        double sky = DemoFrames.MeanDifference(first, last, 0.0, 0.0, 1.0, 0.08);
        Assert.True(sky < lower, $"the sky changed more ({sky:F1}) than the near meadow ({lower:F1}): the parallax runs the wrong way round");
    }

    [WindowFact]
    public void The_night_background_darkens_the_sky_and_the_day_one_is_light_blue()
    {
        var day = Render();
        var night = Render("--set", "Meadow.Background=03");
        var (dr, dg, db) = DemoFrames.Mean(day, 0.0, 0.0, 1.0, 0.12);
        var (nr, ng, nb) = DemoFrames.Mean(night, 0.0, 0.0, 1.0, 0.12);
        Assert.True(db > 150 && db > dr + 30, $"the day sky should be light blue at the top, not ({dr:F0}, {dg:F0}, {db:F0})");
        Assert.True(nr + ng + nb < 3 * 50, $"the night sky (bgs/03) should be dark at the top, not ({nr:F0}, {ng:F0}, {nb:F0})");
        Assert.True(nb >= nr, $"the night sky should be a dark blue, not ({nr:F0}, {ng:F0}, {nb:F0})");
        // Night falls on the land and the clouds too: both darken to well under their daylight.
        foreach (var (what, y0, y1) in new[] { ("meadow", 0.85, 1.0), ("cloud band", 0.31, 0.40) })
        {
            var d = DemoFrames.Mean(day, 0.0, y0, 1.0, y1);
            var n = DemoFrames.Mean(night, 0.0, y0, 1.0, y1);
            Assert.True(n.R + n.G + n.B < 0.6 * (d.R + d.G + d.B), $"at night the {what} should darken, not stay ({n.R:F0}, {n.G:F0}, {n.B:F0}) against ({d.R:F0}, {d.G:F0}, {d.B:F0}) by day");
        }
    }

    [WindowFact]
    public void The_clouds_colour_changes_the_cloud_band_only()
    {
        var white = Render("--set", "Meadow.CloudsColour=#FFFFFF");
        var storm = Render("--set", "Meadow.CloudsColour=#6E7687");
        // The band of clouds lies a third of the way down the portrait screen.
        var (wr, wg, wb) = DemoFrames.Mean(white, 0.0, 0.31, 1.0, 0.40);
        var (sr, sg, sb) = DemoFrames.Mean(storm, 0.0, 0.31, 1.0, 0.40);
        Assert.True(wr + wg + wb > sr + sg + sb + 3 * 20,
            $"storm clouds should be clearly darker than white ones in the cloud band: white ({wr:F0}, {wg:F0}, {wb:F0}), storm ({sr:F0}, {sg:F0}, {sb:F0})");
        double sun = DemoFrames.MeanDifference(white, storm, 0.0, 0.0, 1.0, 0.1);
        double land = DemoFrames.MeanDifference(white, storm, 0.0, 0.8, 1.0, 1.0);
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
            var (tr, tg, tb) = DemoFrames.Mean(frame, x0, 0.0, x1, 0.08);
            Assert.True(tb > tr + 20 && tb > tg, $"column {i} of {columns}: the top of the landscape frame should be sky blue, not ({tr:F0}, {tg:F0}, {tb:F0})");
            var (br, bg, bb) = DemoFrames.Mean(frame, x0, 0.9, x1, 1.0);
            Assert.True(bg > br + 20 && bg > bb + 20, $"column {i} of {columns}: the bottom of the landscape frame should be meadow green, not ({br:F0}, {bg:F0}, {bb:F0})");
        }
        // The mountains stand in the middle band (greyish blue, darker than the sky above them).
        var (mr, mg, mb) = DemoFrames.Mean(frame, 0.0, 0.5, 1.0, 0.6);
        Assert.True(mb > mg && mr + mg + mb < 3 * 200, $"the middle of the landscape frame should show the mountains or hills, not ({mr:F0}, {mg:F0}, {mb:F0})");
    }

    [WindowFact]
    public void The_flat_pan_moves_the_whole_picture_with_the_pages()
    {
        var first = Render("--pages", "5", "--page", "0", "--set", "Camera.ScrollerType=2D");
        var last = Render("--pages", "5", "--page", "4", "--set", "Camera.ScrollerType=2D");
        // Panned as one picture, the sky's sun and the near meadow both shift: the top rows differ too.
        double sky = DemoFrames.MeanDifference(first, last, 0.0, 0.1, 1.0, 0.45);
        double lower = DemoFrames.MeanDifference(first, last, 0.0, 0.66, 1.0, 1.0);
        Assert.True(lower > 8, $"the flat pan did not move the meadow between pages 0 and 4 (mean difference {lower:F1})");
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
        double emptyDiff = DemoFrames.MeanDifference(byDefault, empty, 0.0, 0.0, 1.0, 1.0);
        double labelDiff = DemoFrames.MeanDifference(byDefault, label, 0.0, 0.0, 1.0, 1.0);
        Assert.True(emptyDiff < 0.5 && labelDiff < 0.5, $"the scene's own picture should look the same however it is chosen (empty {emptyDiff:F2}, label {labelDiff:F2})");
        double flatDiff = DemoFrames.MeanDifference(byDefault, flat, 0.0, 0.0, 1.0, 1.0);
        Assert.True(flatDiff > 3, $"the flat pan looks like the layers on page 0 (mean difference {flatDiff:F1}): the choice did not reach the scene");
    }

    [WindowFact]
    public void At_its_defaults_the_meadow_is_alive_frame_1_and_60_differ()
    {
        var frames = DemoFrames.Render(Meadow, "180x320", 60, [1, 60]);
        double changed = DemoFrames.ChangedShare(frames[0], frames[1]);
        Assert.True(changed > 0.01, $"frames 1 and 60 of the meadow at its defaults differ in only {changed:P2} of the pixels: the clouds, grass and birds stand still");
    }

    public static TheoryData<string, string, string> Framings() => DemoFrames.Framings("", "2D");

    [WindowTheory]
    [MemberData(nameof(Framings))]
    public void Every_picture_choice_frames_meadow_in_the_lower_quarter(string style, string page, string orientation)
    {
        var frame = DemoFrames.Render(Meadow, "90x160", 1, [1], "--page", page, "--orientation", orientation, "--set", "Camera.ScrollerType=" + style)[0];
        var (r, g, b) = DemoFrames.Mean(frame, 0.0, 0.75, 1.0, 1.0);
        Assert.True(g > b + 20 && g > r, $"picture '{style}' on page {page} ({orientation}): the lower quarter should be meadow green, not ({r:F0}, {g:F0}, {b:F0})");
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
            var (r, g, b) = DemoFrames.Mean(RgbaFrame.Load(Path.Combine(outDir, FrameRecorder.FileName(1))), 0, 0, 1, 0.1);
            Assert.True(r < 60 && g < 60 && b < 90, $"the top of the first frame is ({r:F0}, {g:F0}, {b:F0}), not the night sky");
        }
        finally
        {
            if (Directory.Exists(outDir)) Directory.Delete(outDir, recursive: true);
        }
    }

    // ------------------------------------------------------------ helpers

    private static RgbaFrame Render(params string[] extra) => DemoFrames.Render(Meadow, "270x480", Frames, [Frames], extra)[0];
}
