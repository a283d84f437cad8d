namespace Tarn.Desktop.Tests;

/// <summary>
/// Frames of a demo rendered by the built previewer in a child process, as a user runs <c>render</c>, and the few
/// region measurements the demo tests make of them (regions are given in fractions of the frame).
/// </summary>
internal static class DemoFrames
{
    /// <summary>Renders frames of a wallpaper at a size; gives the frames asked for by number (1 is the first).</summary>
    public static RgbaFrame[] Render(string wallpaper, string size, int frames, int[] keep, params string[] extra)
    {
        string outDir = Path.Combine(Path.GetTempPath(), "tarn-tests", "demo-" + Guid.NewGuid().ToString("N"));
        try
        {
            string[] args = ["render", wallpaper, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--out", outDir, "--size", size, .. extra];
            var (code, output) = DesktopProcess.Run(args);
            Assert.True(code == 0, $"render {string.Join(' ', extra)} failed with {code}: {output}");
            Assert.DoesNotContain("Exception", output, StringComparison.Ordinal);
            return keep.Select(k => RgbaFrame.Load(Path.Combine(outDir, FrameRecorder.FileName(k)))).ToArray();
        }
        finally
        {
            if (Directory.Exists(outDir)) Directory.Delete(outDir, recursive: true);
        }
    }

    /// <summary>
    /// Frames 20, 40, ... 300 of a render, the first ten seconds of a wallpaper: for holding a screenshot of a running
    /// wallpaper, whose clouds drift and birds fly on, against the rendered frame nearest to it in time.
    /// </summary>
    public static RgbaFrame[] FirstTenSeconds(string wallpaper, string size, params string[] extra) =>
        Render(wallpaper, size, 300, Enumerable.Range(1, 15).Select(k => 20 * k).ToArray(), extra);

    /// <summary>How far a screenshot is from the nearest of some frames: the least mean difference.</summary>
    public static double Nearest(RgbaFrame shot, RgbaFrame[] frames) => frames.Min(shot.MeanDifference);

    /// <summary>Each camera style on the first, middle and last of five pages in portrait, and on the middle one in landscape.</summary>
    public static TheoryData<string, string, string> Framings(params string[] styles)
    {
        var data = new TheoryData<string, string, string>();
        foreach (var style in styles)
            foreach (var (page, orientation) in new[] { ("0", "portrait"), ("2", "portrait"), ("4", "portrait"), ("2", "landscape") })
                data.Add(style, page, orientation);
        return data;
    }

    /// <summary>Mean of |a - b| over the channels of a region.</summary>
    public static double MeanDifference(RgbaFrame a, RgbaFrame b, double x0, double y0, double x1, double y1)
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

    /// <summary>The share of a frame's pixels that differ between two frames by more than a step in some channel.</summary>
    public static double ChangedShare(RgbaFrame a, RgbaFrame b, int step = 12)
    {
        int changed = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var p = a[x, y];
                var q = b[x, y];
                if (Math.Abs(p.R - q.R) > step || Math.Abs(p.G - q.G) > step || Math.Abs(p.B - q.B) > step) changed++;
            }
        return changed / (double)(a.Width * a.Height);
    }

    /// <summary>Mean colour of a region.</summary>
    public static (double R, double G, double B) Mean(RgbaFrame f, double x0, double y0, double x1, double y1)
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

    /// <summary>
    /// How far the lower quarter of a frame is from a vertical sky gradient from <paramref name="top"/> to
    /// <paramref name="bottom"/> across the frame: the mean per channel, 0 where the frame shows bare sky.
    /// </summary>
    public static double LowerQuarterAwayFromSky(RgbaFrame f, Color top, Color bottom)
    {
        double sum = 0;
        int n = 0;
        for (int y = f.Height * 3 / 4; y < f.Height; y++)
        {
            var sky = Color.Lerp(top, bottom, (y + 0.5f) / f.Height);
            for (int x = 0; x < f.Width; x++)
            {
                var p = f[x, y];
                sum += Math.Abs(p.R - sky.r * 255) + Math.Abs(p.G - sky.g * 255) + Math.Abs(p.B - sky.b * 255);
                n++;
            }
        }
        return sum / (3.0 * n);
    }

    /// <summary>
    /// The column boundary where the picture jumps in most rows, and the share of the rows it jumps in: a step of luma
    /// between neighbouring columns above <paramref name="step"/> and above twice the steps beside it. A picture's own
    /// edges (a hill's side, a cube's) run part of the height; the edge of a picture that ends inside the screen runs
    /// most of it.
    /// </summary>
    public static (int Column, double Share) WorstColumnSeam(RgbaFrame f, double step = 10)
    {
        double Step(int x, int y) => x < 1 || x >= f.Width ? 0 : Math.Abs(Luma(f[x, y]) - Luma(f[x - 1, y]));
        (int Column, double Share) worst = (1, 0);
        for (int x = 1; x < f.Width; x++)
        {
            int rows = 0;
            for (int y = 0; y < f.Height; y++)
            {
                double here = Step(x, y);
                if (here > step && here > 2 * Math.Max(Step(x - 2, y), Step(x + 2, y))) rows++;
            }
            if (rows / (double)f.Height > worst.Share) worst = (x, rows / (double)f.Height);
        }
        return worst;
    }

    /// <summary>The spread of luma down one column: the brightest less the darkest.</summary>
    public static double ColumnLumaRange(RgbaFrame f, int x)
    {
        double lo = double.MaxValue, hi = double.MinValue;
        for (int y = 0; y < f.Height; y++)
        {
            double l = Luma(f[x, y]);
            lo = Math.Min(lo, l);
            hi = Math.Max(hi, l);
        }
        return hi - lo;
    }

    /// <summary>
    /// How much detail a region holds: the spread between the 10th and the 90th percentile of its luma. A flat area,
    /// however coloured, gives next to nothing; ground with grass, stones and leaves gives a wide spread.
    /// </summary>
    public static double LumaSpread(RgbaFrame f, double x0, double y0, double x1, double y1)
    {
        var (xa, ya, xb, yb) = Region(f, x0, y0, x1, y1);
        var lumas = new List<double>((xb - xa) * (yb - ya));
        for (int y = ya; y < yb; y++)
            for (int x = xa; x < xb; x++) lumas.Add(Luma(f[x, y]));
        lumas.Sort();
        return lumas[lumas.Count * 9 / 10] - lumas[lumas.Count / 10];
    }

    private static double Luma((byte R, byte G, byte B, byte A) p) => 0.299 * p.R + 0.587 * p.G + 0.114 * p.B;

    // A region in pixels, at least one pixel each way.
    private static (int X0, int Y0, int X1, int Y1) Region(RgbaFrame f, double x0, double y0, double x1, double y1)
    {
        int xa = (int)(x0 * f.Width), ya = (int)(y0 * f.Height);
        return (xa, ya, Math.Max(xa + 1, (int)(x1 * f.Width)), Math.Max(ya + 1, (int)(y1 * f.Height)));
    }
}
