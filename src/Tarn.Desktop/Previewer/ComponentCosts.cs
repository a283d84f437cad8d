using System.Diagnostics;

namespace Tarn.Desktop;

/// <summary>
/// The frame cost per component type for the Figures panel: set as the engine's <see cref="Engine.StepProfiler"/> while
/// the figures show, it times each component's per-frame and late steps and counts the bytes they allocate, and with
/// the drawing's time gives, at each refresh of the figures (once a second), one <see cref="ComponentCost"/> per type, dearest first.
/// </summary>
/// <remarks>Everything here runs on the thread that steps the engine and draws: the window's.</remarks>
public sealed class ComponentCosts : IStepProfiler
{
    /// <summary>The name of the row that holds the drawing's time.</summary>
    public const string DrawingRow = "(drawing)";

    private readonly Dictionary<Type, Tally> tallies = [];
    // The type of the step before and its tally: neighbours in the step lists are often of one type.
    private Type? lastType;
    private Tally? lastTally;
    private long stepStart, stepBytes;
    private long drawTicks;
    private int frames, draws;

    /// <summary>The rows of the last second measured, dearest first (per-frame and late steps together); empty before.</summary>
    public IReadOnlyList<ComponentCost> Rows { get; private set; } = [];

    /// <summary>The wallpaper frames the rows are the average of.</summary>
    public int MeasuredFrames { get; private set; }

    public void BeforeStep(SceneComponent component, bool late)
    {
        stepBytes = GC.GetAllocatedBytesForCurrentThread();
        stepStart = Stopwatch.GetTimestamp();
    }

    public void AfterStep(SceneComponent component, bool late)
    {
        long ticks = Stopwatch.GetTimestamp() - stepStart;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - stepBytes;
        ArgumentNullException.ThrowIfNull(component);
        var tally = TallyOf(component.GetType());
        if (late)
        {
            tally.LateTicks += ticks;
            tally.LateSteps++;
        }
        else
        {
            tally.FrameTicks += ticks;
            tally.FrameSteps++;
        }
        tally.Bytes += bytes;
        if (bytes > 0 && tally.LastAllocatingFrame != frames)
        {
            tally.LastAllocatingFrame = frames;
            tally.AllocatingFrames++;
        }
    }

    /// <summary>Counts one wallpaper frame that ran with this set on its engine.</summary>
    public void EndFrame() => frames++;

    /// <summary>Takes the time of one drawing of the wallpaper, in Stopwatch ticks.</summary>
    public void AddDrawing(long ticks)
    {
        drawTicks += ticks;
        draws++;
    }

    /// <summary>
    /// Turns what was measured since the last call into <see cref="Rows"/>: per type the milliseconds per frame of its
    /// per-frame and late steps, the components stepped per frame and the bytes allocated per frame; then starts over.
    /// </summary>
    public void Publish()
    {
        var rows = new List<ComponentCost>(tallies.Count + 1);
        double msPerTick = 1000.0 / Stopwatch.Frequency;
        if (frames > 0)
        {
            foreach (var (type, t) in tallies)
            {
                if (t.FrameSteps == 0 && t.LateSteps == 0) continue;
                // A type allocates when its steps did in most frames. The thread's count of allocated bytes also jumps
                // now and then by up to an allocation quantum (about 8 KB) when another thread's collection retires this
                // thread's allocation context, inside a step that allocates nothing; one such frame is no fault of the type.
                rows.Add(new ComponentCost(type.Name, t.FrameTicks * msPerTick / frames, t.LateTicks * msPerTick / frames,
                    (double)Math.Max(t.FrameSteps, t.LateSteps) / frames, (double)t.Bytes / frames, t.AllocatingFrames * 2 > frames));
            }
        }
        if (draws > 0) rows.Add(new ComponentCost(DrawingRow, drawTicks * msPerTick / draws, 0, 0, 0));
        rows.Sort(static (a, b) => b.TotalMs.CompareTo(a.TotalMs));
        Rows = rows;
        MeasuredFrames = frames;
        Clear();
    }

    /// <summary>Forgets everything, rows too (the figures were closed: what they showed is stale).</summary>
    public void Reset()
    {
        Clear();
        Rows = [];
        MeasuredFrames = 0;
    }

    private void Clear()
    {
        // The tallies stay for the next second: a type that keeps running allocates nothing again.
        foreach (var t in tallies.Values) t.Zero();
        drawTicks = 0;
        frames = draws = 0;
    }

    private Tally TallyOf(Type type)
    {
        if (ReferenceEquals(type, lastType)) return lastTally!;
        if (!tallies.TryGetValue(type, out var tally)) tallies.Add(type, tally = new Tally());
        lastType = type;
        lastTally = tally;
        return tally;
    }

    private sealed class Tally
    {
        public long FrameTicks, LateTicks, Bytes;
        public int FrameSteps, LateSteps, AllocatingFrames;
        public int LastAllocatingFrame = -1;

        public void Zero()
        {
            FrameTicks = LateTicks = Bytes = 0;
            FrameSteps = LateSteps = AllocatingFrames = 0;
            LastAllocatingFrame = -1;
        }
    }
}
