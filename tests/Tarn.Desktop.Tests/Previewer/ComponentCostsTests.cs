using System.Diagnostics;

namespace Tarn.Desktop.Tests;

/// <summary>The Figures panel's cost per component type, measured around the engine's real frame walk.</summary>
public sealed class ComponentCostsTests
{
    private const double SpinMs = 2.0;

    [Fact]
    public void A_component_that_spins_two_milliseconds_a_frame_shows_about_that_at_the_top_and_an_allocating_type_is_flagged()
    {
        var engine = new Engine(randomSeed: 1);
        engine.CreateScene("costs", s =>
        {
            s.CreateObject("Spinner").AddComponent<Spinner>();
            for (int i = 0; i < 3; i++) s.CreateObject("Quiet " + i).AddComponent<Quiet>();
            s.CreateObject("Allocator").AddComponent<Allocator>();
            s.CreateObject("Once").AddComponent<AllocatesOnce>();
        });
        // The panel opens on a wallpaper that has run: the steps are compiled by then, so their first calls' compiling
        // (time and bytes) does not land in the figures.
        for (int i = 0; i < 3; i++) engine.Step(1f / 30f);
        var costs = new ComponentCosts();
        engine.StepProfiler = costs;
        const int frames = 20;
        for (int i = 0; i < frames; i++)
        {
            engine.Step(1f / 30f);
            costs.EndFrame();
            costs.AddDrawing(Stopwatch.Frequency / 1000);
        }
        costs.Publish();

        var rows = costs.Rows;
        Assert.Equal(frames, costs.MeasuredFrames);
        Assert.Equal(nameof(Spinner), rows[0].Name);
        // At least the spin itself; the bound above is loose so that a busy machine does not fail it.
        Assert.InRange(rows[0].FrameMs, SpinMs * 0.95, SpinMs * 10);
        Assert.Equal((0.0, 1.0, false), (rows[0].LateMs, rows[0].Objects, rows[0].Allocates));
        for (int i = 1; i < rows.Count; i++) Assert.True(rows[i - 1].TotalMs >= rows[i].TotalMs, "the rows are not dearest first");

        var quiet = rows.Single(r => r.Name == nameof(Quiet));
        Assert.Equal(3.0, quiet.Objects);
        Assert.True(quiet.LateMs > 0 && quiet.TotalMs < 1.0, $"the empty steps cost {quiet.FrameMs} + {quiet.LateMs} ms");
        Assert.False(quiet.Allocates, $"steps that allocate nothing were flagged with {quiet.BytesPerFrame} bytes");
        var allocator = rows.Single(r => r.Name == nameof(Allocator));
        Assert.True(allocator.Allocates && allocator.BytesPerFrame >= 1024, $"the allocating type shows {allocator.BytesPerFrame} bytes per frame");
        // One frame's bytes (as a jump of the thread's count looks) are counted but do not flag the type.
        var once = rows.Single(r => r.Name == nameof(AllocatesOnce));
        Assert.True(once.BytesPerFrame > 0 && !once.Allocates && once.BytesText.Length == 0, $"a type that allocated in one frame of {frames} was flagged");
        Assert.Equal(1.0, rows.Single(r => r.Name == ComponentCosts.DrawingRow).FrameMs, 6);

        // Published rows stand until the next second; without the profiler the frame reports nothing.
        engine.StepProfiler = null;
        for (int i = 0; i < 5; i++) engine.Step(1f / 30f);
        costs.Publish();
        Assert.Empty(costs.Rows);
    }

    private sealed class Spinner : SceneComponent
    {
        protected internal override void OnFrame()
        {
            long until = Stopwatch.GetTimestamp() + (long)(SpinMs / 1000 * Stopwatch.Frequency);
            while (Stopwatch.GetTimestamp() < until) { }
        }
    }

    private sealed class Quiet : SceneComponent
    {
        public int Count;
        protected internal override void OnFrame() => Count++;
        protected internal override void OnLateFrame() => Count--;
    }

    private sealed class AllocatesOnce : SceneComponent
    {
        public byte[] Last = [];
        private bool done;

        protected internal override void OnFrame()
        {
            if (Engine.StepProfiler is null || done) return;
            done = true;
            Last = new byte[4096];
        }
    }

    private sealed class Allocator : SceneComponent
    {
        public byte[] Last = [];
        protected internal override void OnFrame() => Last = new byte[1024];
    }
}
