/*
 * Checks that the engine's log stays small when the same thing goes wrong again and again, and
 * that it loses nothing new. A first entry is written in full with its exception; its repeats are
 * only counted and give a short entry at the 10th, 100th, 1000th and 10000th. What makes two
 * entries the same is tested case by case, along with the cost of a repeat and the size of the
 * table behind it. Failures come from components that throw in their steps, from direct calls on
 * an EngineLog, and from a sink that throws itself.
 */
namespace Tarn.Tests;

[Collection("Allocation counts")]
public sealed class EngineLogTests
{
    /// <summary>
    /// Throws in every frame. Message can be changed between steps, which turns the next failure
    /// into a different one for the log.
    /// </summary>
    private sealed class Faulty : SceneComponent
    {
        public string Message = "the lantern has no light";

        protected internal override void OnFrame() => throw new InvalidOperationException(Message);
    }

    /// <summary>
    /// Throws the same exception object at every write, so it stands for a sink that stays broken.
    /// </summary>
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
        // Console.Error belongs to the whole process, so it is kept here and put back in the
        // finally block even when an assertion or a step throws.
        var previousError = Console.Error;
        Faulty faulty;
        try
        {
            Console.SetError(stderr);
            // Declared inside the try, so the file is closed when that block ends, before its text
            // is read below.
            using var file = new FileLogSink(path);
            e.Log.AddSink(memory);
            e.Log.AddSink(file);
            e.Log.AddSink(new ConsoleLogSink());
            var scene = e.CreateScene("s", s => s.CreateObject("Lantern").AddComponent<Faulty>());
            faulty = scene.Roots[0].GetComponent<Faulty>()!;
            // The first failure is the full entry and the other 99,999 are repeats, so the count
            // of 10,000 is reached and 100,000 is not.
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
        // The count entries still name the component, so a reader of the log can find it from any
        // of them.
        Assert.All(entries, x => Assert.Same(faulty, x.Context));
        Assert.NotNull(entries[0].Exception);
        // A count carries no exception, which is what keeps the stack trace out of the text
        // written for it.
        Assert.Null(entries[1].Exception);
        Assert.NotNull(entries[^1].Exception);
        foreach (var text in new[] { File.ReadAllText(path), stderr.ToString() })
        {
            // All the text has to fit in 8,000 characters, for the file and the console alike,
            // since both get what the memory sink gets.
            Assert.True(text.Length < 8_000, $"100,000 failing frames wrote {text.Length} characters");
            // The trace comes with the first entry and with the changed one, not with the counts.
            Assert.Equal(2, text.Split(nameof(Faulty.OnFrame)).Length - 1);
            Assert.Contains("(repeated 10000 times)", text, StringComparison.Ordinal);
        }
    }

    // Fails in every step it has, each time with the frame's number in its message.
    private sealed class FailsEverywhere : SceneComponent
    {
        /// <summary>
        /// Both the frame number and the changing digits after "0." make the text differ from call
        /// to call. Folding works only if numbers are left out when messages are compared.
        /// </summary>
        private string Fault(string step) => $"{step} failed in frame {Engine.Time.FrameCount} at 0.{Environment.TickCount & 0xFF}";

        protected internal override void OnCreate() => throw new InvalidOperationException(Fault("create"));
        protected internal override void OnEnable() => throw new InvalidOperationException(Fault("enable"));
        protected internal override void OnStart() => throw new InvalidOperationException(Fault("start"));
        protected internal override void OnFrame() => throw new InvalidOperationException(Fault("frame"));
        protected internal override void OnLateFrame() => throw new InvalidOperationException(Fault("late"));
        protected internal override void OnDisable() => throw new InvalidOperationException(Fault("disable"));
        protected internal override void OnDestroyed() => throw new InvalidOperationException(Fault("destroyed"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_component_failing_in_every_step_writes_a_bounded_log_in_one_object_or_in_a_fresh_copy_each_frame(bool freshCopyEachFrame)
    {
        var folder = Directory.CreateTempSubdirectory("tarn-fold").FullName;
        var path = Path.Combine(folder, "tarn.log");
        var e = new Engine(1);
        var memory = new MemoryLogSink();
        // The block closes the file before its length is taken, so nothing is still waiting to be
        // written.
        using (var file = new FileLogSink(path))
        {
            e.Log.AddSink(file);
            e.Log.AddSink(memory);
            var scene = e.CreateScene("s", s => s.CreateObject("Prototype").AddComponent<FailsEverywhere>());
            var prototype = scene.Roots[0];
            for (int i = 0; i < 100_000; i++)
            {
                // The copy is doomed before the step, yet it still runs that frame and leaves at
                // its end, so it goes through all seven steps. Its failures must fold with those
                // of earlier copies, although it is a new object each time.
                if (freshCopyEachFrame) e.Destroy(e.Clone(prototype));
                e.Step(0.016f);
            }
        }
        long bytes = new FileInfo(path).Length;
        Assert.True(bytes < 1_000_000, $"100,000 frames wrote {bytes} bytes to the file");
        // Only full entries carry an exception. The first word of the message, up to the first
        // space, is the name of the step that failed.
        var full = memory.Entries.Where(x => x.Exception is not null).Select(x => x.Message[..x.Message.IndexOf(' ', StringComparison.Ordinal)]).ToList();
        // One full entry per step that failed, with its trace; the rest are counts.
        string[] steps = freshCopyEachFrame ? ["create", "enable", "start", "frame", "late", "disable", "destroyed"] : ["create", "enable", "start", "frame", "late"];
        // Both sides are sorted, so the test fixes which steps were written in full and how often,
        // but not their order.
        Assert.Equal(steps.Order(StringComparer.Ordinal), full.Order(StringComparer.Ordinal));
        Assert.Contains(memory.Entries, x => x.Message.StartsWith("frame failed", StringComparison.Ordinal) && x.Message.EndsWith("(repeated 10000 times)", StringComparison.Ordinal));
    }

    [Fact]
    public void A_thousand_copies_failing_once_each_give_one_full_entry_and_counts_and_what_differs_comes_in_full()
    {
        var e = new Engine(1);
        var memory = new MemoryLogSink();
        e.Log.AddSink(memory);
        var scene = e.CreateScene("s", s => s.CreateObject("Prototype").AddComponent<Faulty>());
        var prototype = scene.Roots[0];
        // An inactive prototype does not run, so the failures counted below come from the copies
        // alone. The clear that follows drops anything logged up to this point.
        prototype.SetActive(false);
        memory.Clear();
        for (int i = 0; i < 1000; i++)
        {
            var copy = e.Clone(prototype);
            // Each copy gets a name of its own, which shows that the object's name plays no part
            // in deciding what is a repeat.
            copy.Name = $"Lantern {i}";
            copy.SetActive(true);
            // It runs this frame and leaves at its end.
            e.Destroy(copy);
            e.Step(0.016f);
        }
        // 1000 failures are one full entry and 999 repeats, so the counts stop at 100; the 1000th
        // repeat is never reached.
        Assert.Equal(
            ["the lantern has no light", "the lantern has no light (repeated 10 times)", "the lantern has no light (repeated 100 times)"],
            memory.Entries.Select(x => x.Message));
        Assert.NotNull(memory.Entries[0].Exception);
        Assert.All(memory.Entries.Skip(1), x => Assert.Null(x.Exception));

        // Each of these differs from the first in one thing that matters, so each comes in full; each again with
        // other numbers is a repeat.
        var log = new EngineLog();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var a = new Faulty();
        var other = new Recorder();
        (string What, Action Write, Action Again)[] cases =
        [
            ("the first", () => log.Warning("lamp 3 is out", a), () => log.Warning("lamp 4 is out", new Faulty())),
            ("another level", () => log.Error("lamp 3 is out", a), () => log.Error("lamp -7.5E-3 is out", a)),
            ("another component type", () => log.Warning("lamp 3 is out", other), () => log.Warning("lamp 30 is out", other)),
            ("no component", () => log.Warning("lamp 3 is out"), () => log.Warning("lamp 1,024 is out")),
            ("other words", () => log.Warning("lamp 3 is broken", a), () => log.Warning("lamp 3 is broken", a)),
            ("an exception", () => log.Exception(new InvalidOperationException("lamp 3 is out"), a), () => log.Exception(new InvalidOperationException("lamp 8 is out"), a)),
            ("another exception type", () => log.Exception(new ArgumentException("lamp 3 is out"), a), () => log.Exception(new ArgumentException("lamp 9 is out"), a)),
            ("another step", () => log.Exception(new ArgumentException("lamp 3 is out"), a, LogPlace.Frame), () => log.Exception(new ArgumentException("lamp 5 is out"), new Faulty(), LogPlace.Frame)),
            ("a later step", () => log.Exception(new ArgumentException("lamp 3 is out"), a, LogPlace.LateFrame), () => log.Exception(new ArgumentException("lamp 3 is out"), a, LogPlace.LateFrame)),
            ("an event", () => log.Info("frame rate set to 30", a), () => log.Info("frame rate set to 30", new Faulty())),
            // An event's numbers are what it says: another one comes in full.
            ("the event with another number", () => log.Info("frame rate set to 60", a), () => log.Info("frame rate set to 60", a)),
        ];
        foreach (var (what, write, again) in cases)
        {
            int before = sink.Entries.Count;
            write();
            // One more entry means it was written in full; still the same number after the second
            // call means the repeat was folded. A single repeat is too few to give a count, as the
            // first comes at 10.
            Assert.True(sink.Entries.Count == before + 1, $"{what}: not written in full");
            again();
            Assert.True(sink.Entries.Count == before + 1, $"{what}: the same with other numbers or another copy was written again");
        }
    }

    [Fact]
    public void Repeats_are_only_counted_without_allocating_and_the_table_stays_bounded()
    {
        var log = new EngineLog();
        var memory = new MemoryLogSink();
        log.AddSink(memory);
        var a = new Faulty();
        log.Warning("same 1", a);
        // Up to the 1100th repeat, with its counts at 10, 100 and 1000; then 8000 more that are only counted.
        for (int i = 1; i < 1100; i++) log.Warning("same 1", a);
        // Measured from here because the entry, the table's slot and the counts up to 1000 are
        // already made. 1099 repeats and 8000 more make 9099, so the next count, at 10,000, does
        // not fall within the measured part.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 8000; i++) log.Warning("same 1", a);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"8000 folded repeats allocated {allocated} bytes");
        Assert.Equal(
            ["same 1", "same 1 (repeated 10 times)", "same 1 (repeated 100 times)", "same 1 (repeated 1000 times)"],
            memory.Entries.Select(x => x.Message));

        // Ten thousand messages of distinct words, each once: all written, and the table keeps only a bounded part.
        for (int i = 0; i < 10_000; i++) log.Warning("same " + Words(i), a);
        // The 4 entries from above and 10,000 new ones: a full table may forget old messages but
        // must not swallow new ones.
        Assert.Equal(10_004, memory.Entries.Count);
        Assert.InRange(log.FoldCount, 1, LogFold.Capacity);

        // Turns a number into letters, since digits would be folded as the same message. It writes
        // base 26 with the lowest place first: 0 gives "a", 26 gives "ab" and 27 gives "bb", so no
        // two numbers share a word.
        static string Words(int n)
        {
            var text = new System.Text.StringBuilder();
            // The loop tests after appending, so 0 still gives one letter.
            do text.Append((char)('a' + n % 26)); while ((n /= 26) > 0);
            return text.ToString();
        }
    }

    [Theory]
    [InlineData(typeof(InvalidOperationException))]
    [InlineData(typeof(IOException))]
    [InlineData(typeof(ObjectDisposedException))]
    public void A_sink_that_throws_never_escapes_the_frame_and_is_reported_once_to_the_others(Type failureType)
    {
        var e = new Engine(1);
        // This type is built by hand because its constructor with one string takes the name of the
        // object, not a message as the other two do.
        var failure = failureType == typeof(ObjectDisposedException)
            ? new ObjectDisposedException("log file")
            : (Exception)Activator.CreateInstance(failureType, "the sink broke")!;
        var memory = new MemoryLogSink();
        // Added first, so the memory sink gets its entries only if the log goes on after this one
        // has thrown.
        e.Log.AddSink(new FailingSink(failure));
        e.Log.AddSink(memory);
        var scene = e.CreateScene("s", s => s.CreateObject("Lantern").AddComponent<Faulty>());
        e.Step(0.016f);
        scene.Roots[0].GetComponent<Faulty>()!.Message = "another";
        e.Step(0.016f);
        // Written outside a frame, where no step guard could catch the sink's exception; the log
        // itself has to hold it.
        e.Log.Warning("after");

        // The report about the broken sink is the one entry at level Error, so leaving that level
        // out shows that the other three arrived in order.
        Assert.Equal(["the lantern has no light", "another", "after"], memory.Entries.Where(x => x.Level != LogLevel.Error).Select(x => x.Message));
        // Three writes went to the broken sink, but only one report may appear. It names the
        // sink's type and the exception's type, enough to find the cause.
        var reported = Assert.Single(memory.OfLevel(LogLevel.Error));
        Assert.Contains(nameof(FailingSink), reported.Message, StringComparison.Ordinal);
        Assert.Contains(failureType.Name, reported.Message, StringComparison.Ordinal);
    }
}
