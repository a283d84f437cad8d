using System.Globalization;

namespace Tarn.Desktop;

/// <summary>
/// The quality of a live picture and why: a fixed preset, or with <see cref="QualityMode.Auto"/> the internal size in
/// steps of a tenth (from the full size down to <see cref="RenderQuality.MinScale"/>), lowered when the frames cost
/// more than <see cref="BudgetShare"/> of the frame time and raised again when there is room, so that the wallpaper
/// keeps its frame rate. It starts lower on a software GL, which draws every pixel on the processor.
/// </summary>
/// <remarks>
/// Slow enough never to flicker: a step down needs <see cref="DownSeconds"/> of frames whose median is over the
/// budget; a step up needs <see cref="UpSeconds"/> in a row in which the median, grown by the larger picture's pixels,
/// fits well within it; and a step that had to be taken back waits twice as long before it is tried again (up to
/// <see cref="MaxHoldSeconds"/>). Only frames that drew a picture count; the evidence starts afresh after a pause.
/// Allocates nothing but the words of a change.
/// </remarks>
public sealed class QualityGovernor
{
    /// <summary>The share of the frame time a picture may take; the rest is for showing it and the frame's own work.</summary>
    public const double BudgetShare = 0.75;

    /// <summary>Seconds of frames over the budget before a step down.</summary>
    public const double DownSeconds = 3;

    /// <summary>Seconds of frames with room to spare before a step up.</summary>
    public const double UpSeconds = 10;

    /// <summary>The longest wait before a step that was taken back is tried again.</summary>
    public const double MaxHoldSeconds = 320;

    /// <summary>Where auto starts on a software GL.</summary>
    public const float SoftwareStart = 0.6f;

    // A step up is taken when the picture at the larger size would take at most this share of the budget.
    private const double UpMargin = 0.8;

    // The fewest pictures a decision rests on.
    private const int MinPictures = 6;

    // The most steps taken down at once, when the frames are far over the budget.
    private const int MaxStepsDown = 2;

    private static readonly float[] Steps = [1f, 0.9f, 0.8f, 0.7f, 0.6f, 0.5f];

    private readonly double[] costs = new double[4096];
    private readonly double[] sorted = new double[4096];
    private readonly double[] holdUntil = new double[Steps.Length];
    private readonly int[] takenBack = new int[Steps.Length];
    private int count;
    private int step;
    private double windowStart = double.NaN;
    private double roomSince = double.NaN;

    /// <summary>The quality for a mode on a GL of a renderer string (null where it is not known).</summary>
    public QualityGovernor(QualityMode mode, string? glRenderer)
    {
        Mode = mode;
        Software = SoftwareName(glRenderer);
        if (mode != QualityMode.Auto)
        {
            Current = QualityModes.Preset(mode);
            Why = "chosen";
            return;
        }
        step = Software is null ? 0 : Array.IndexOf(Steps, SoftwareStart);
        Current = RenderQuality.AtScale(Steps[step]);
        Why = Software is { } name ? "software GL: " + name : "full size to start with";
    }

    /// <summary>The mode chosen.</summary>
    public QualityMode Mode { get; }

    /// <summary>The name of the software renderer the GL is (llvmpipe, softpipe, swrast), or null.</summary>
    public string? Software { get; }

    /// <summary>The quality to draw at now.</summary>
    public RenderQuality Current { get; private set; }

    /// <summary>Why it is what it is: "software GL: llvmpipe", "lowered to 60%: frames took 41 ms of a 25 ms budget".</summary>
    public string Why { get; private set; }

    /// <summary>The quality chosen and why, for the log, the figures and the status: "quality auto: 60% (software GL: llvmpipe)".</summary>
    public string Summary => $"quality {QualityModes.Name(Mode)}: {Current.Percent} ({Why})";

    /// <summary>The log's line for the quality chosen at the start: "Quality auto: 60% (software GL: llvmpipe); 60%, no multisampling, ...".</summary>
    public string StartLine => "Q" + Summary[1..] + "; " + Current.Describe() + ".";

    /// <summary>The log's line for a step: "Quality lowered to 50%: frames took 35 ms of a 25 ms budget; now 50%, ...".</summary>
    public string ChangeLine => $"Quality {Why}; now {Current.Describe()}.";

    /// <summary>The software renderer a GL renderer string names (llvmpipe, softpipe, swrast), or null for a GPU's.</summary>
    public static string? SoftwareName(string? glRenderer)
    {
        if (string.IsNullOrEmpty(glRenderer)) return null;
        foreach (string name in (ReadOnlySpan<string>)["llvmpipe", "softpipe", "swrast"])
            if (glRenderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return name;
        return null;
    }

    /// <summary>Forgets the evidence: the frames after a pause or a change of wallpaper say nothing of the ones before.</summary>
    public void Restart()
    {
        count = 0;
        windowStart = double.NaN;
        roomSince = double.NaN;
    }

    /// <summary>
    /// Takes the cost in seconds of a picture drawn at <paramref name="now"/> (seconds on the window's clock) at a
    /// frame rate; true when <see cref="Current"/> changed, with <see cref="Why"/> saying why.
    /// </summary>
    public bool Observe(double now, double cost, int fps)
    {
        if (Mode != QualityMode.Auto || fps <= 0 || !double.IsFinite(cost) || cost < 0) return false;
        if (double.IsNaN(windowStart)) windowStart = now;
        if (count < costs.Length) costs[count++] = cost;
        if (now - windowStart < DownSeconds) return false;
        if (count < MinPictures)
        {
            // Too few pictures in the window to tell (a wallpaper that seldom changes): the next window tells.
            if (now - windowStart >= UpSeconds) Restart();
            return false;
        }

        double budget = BudgetShare / fps;
        double median = Median();
        double started = windowStart;
        count = 0;
        windowStart = now;
        float scale = Steps[step];
        if (median > budget && step < Steps.Length - 1)
        {
            int to = step + 1;
            // Far over the budget: as many steps as the pixels say, within a limit.
            while (to < Steps.Length - 1 && to - step < MaxStepsDown && median * Area(Steps[to], scale) > budget) to++;
            HoldBack(step, now);
            Take(to, string.Create(CultureInfo.InvariantCulture,
                $"lowered to {Percent(Steps[to])}: frames took {median * 1000:0} ms of a {budget * 1000:0} ms budget"));
            return true;
        }
        bool room = step > 0 && median * Area(Steps[step - 1], scale) <= budget * UpMargin;
        if (!room)
        {
            roomSince = double.NaN;
            return false;
        }
        if (double.IsNaN(roomSince)) roomSince = started;
        if (now - roomSince < UpSeconds || now < holdUntil[step - 1]) return false;
        Take(step - 1, string.Create(CultureInfo.InvariantCulture,
            $"raised to {Percent(Steps[step - 1])}: frames took {median * 1000:0} ms of a {budget * 1000:0} ms budget"));
        return true;
    }

    // A step left because it cost too much is tried again only after a wait that doubles each time.
    private void HoldBack(int left, double now)
    {
        takenBack[left] = Math.Min(takenBack[left] + 1, 16);
        holdUntil[left] = now + Math.Min(UpSeconds * Math.Pow(2, takenBack[left]), MaxHoldSeconds);
    }

    private void Take(int to, string why)
    {
        step = to;
        Current = RenderQuality.AtScale(Steps[to]);
        Why = why;
        roomSince = double.NaN;
    }

    private double Median()
    {
        Array.Copy(costs, sorted, count);
        Array.Sort(sorted, 0, count);
        return sorted[count / 2];
    }

    // How many more pixels a picture at one share has than at another.
    private static double Area(float to, float from) => (double)to * to / ((double)from * from);

    private static string Percent(float scale) => ((int)MathF.Round(scale * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
}
