namespace Tarn.Tests;

[Collection("Allocation counts")]
public sealed class EngineLogTests
{
    private sealed class Faulty : SceneComponent
    {
        public string Message = "the lantern has no light";

        protected internal override void OnFrame() => throw new InvalidOperationException(Message);
    }

    private sealed class FailingSink(Exception failure) : ILogSink
    {
        public void Write(LogEntry entry) => throw failure;
    }

    [Fact]
    public void A_component_failing_every_frame_writes_its_trace_once_then_counts_at_a_falling_rate_in_every_sink()
    {
        var folder = Directory.CreateTempSubdirectory("tarn-fold").FullName;
        var path = Path.Combine(folder, "tarn.log");
        var e = new Engine(1);
        var memory = new MemoryLogSink();
        var stderr = new StringWriter();
        var previousError = Console.Error;
        Faulty faulty;
        try
        {
            Console.SetError(stderr);
            using var file = new FileLogSink(path);
            e.Log.AddSink(memory);
            e.Log.AddSink(file);
            e.Log.AddSink(new ConsoleLogSink());
            var scene = e.CreateScene("s", s => s.CreateObject("Lantern").AddComponent<Faulty>());
            faulty = scene.Roots[0].GetComponent<Faulty>()!;
            for (int i = 0; i < 100_000; i++) e.Step(0.016f);
            // A different message from the same component comes in full again.
            faulty.Message = "the lantern fell in the lake";
            e.Step(0.016f);
        }
        finally
        {
            Console.SetError(previousError);
        }

        var entries = memory.Entries;
        Assert.Equal(
            [
                "the lantern has no light",
                "the lantern has no light (repeated 10 times)",
                "the lantern has no light (repeated 100 times)",
                "the lantern has no light (repeated 1000 times)",
                "the lantern has no light (repeated 10000 times)",
                "the lantern fell in the lake",
            ],
            entries.Select(x => x.Message));
        Assert.All(entries, x => Assert.Same(faulty, x.Context));
        Assert.NotNull(entries[0].Exception);
        Assert.Null(entries[1].Exception);
        Assert.NotNull(entries[^1].Exception);
        foreach (var text in new[] { File.ReadAllText(path), stderr.ToString() })
        {
            Assert.True(text.Length < 8_000, $"100,000 failing frames wrote {text.Length} characters");
            // The trace comes with the first entry and with the changed one, not with the counts.
            Assert.Equal(2, text.Split(nameof(Faulty.OnFrame)).Length - 1);
            Assert.Contains("(repeated 10000 times)", text, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Repeats_are_folded_per_context_level_and_exception_type_without_allocating_and_the_table_stays_bounded()
    {
        var log = new EngineLog();
        var memory = new MemoryLogSink();
        log.AddSink(memory);
        object a = new(), b = new();
        log.Warning("same", a);
        log.Warning("same", b);
        log.Error("same", a);
        log.Exception(new InvalidOperationException("same"), a);
        log.Exception(new ArgumentException("same"), a);
        log.Warning("same", a);
        Assert.Equal(5, memory.Entries.Count);

        // Up to the 1100th repeat, with its counts at 10, 100 and 1000; then 8000 more that are only counted.
        for (int i = 1; i < 1100; i++) log.Warning("same", a);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 8000; i++) log.Warning("same", a);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"8000 folded repeats allocated {allocated} bytes");
        Assert.Equal(
            ["same (repeated 10 times)", "same (repeated 100 times)", "same (repeated 1000 times)"],
            memory.Entries.Skip(5).Select(x => x.Message));

        // Ten thousand contexts, each once: all written, and the table keeps only a bounded part of them.
        for (int i = 0; i < 10_000; i++) log.Warning("same", new object());
        Assert.Equal(10_008, memory.Entries.Count);
        Assert.InRange(log.FoldCount, 1, LogFold.Capacity);
    }

    [Theory]
    [InlineData(typeof(InvalidOperationException))]
    [InlineData(typeof(IOException))]
    [InlineData(typeof(ObjectDisposedException))]
    public void A_sink_that_throws_never_escapes_the_frame_and_is_reported_once_to_the_others(Type failureType)
    {
        var e = new Engine(1);
        var failure = failureType == typeof(ObjectDisposedException)
            ? new ObjectDisposedException("log file")
            : (Exception)Activator.CreateInstance(failureType, "the sink broke")!;
        var memory = new MemoryLogSink();
        e.Log.AddSink(new FailingSink(failure));
        e.Log.AddSink(memory);
        var scene = e.CreateScene("s", s => s.CreateObject("Lantern").AddComponent<Faulty>());
        e.Step(0.016f);
        scene.Roots[0].GetComponent<Faulty>()!.Message = "another";
        e.Step(0.016f);
        e.Log.Warning("after");

        Assert.Equal(["the lantern has no light", "another", "after"], memory.Entries.Where(x => x.Level != LogLevel.Error).Select(x => x.Message));
        var reported = Assert.Single(memory.OfLevel(LogLevel.Error));
        Assert.Contains(nameof(FailingSink), reported.Message, StringComparison.Ordinal);
        Assert.Contains(failureType.Name, reported.Message, StringComparison.Ordinal);
    }
}
