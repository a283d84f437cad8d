/*
 * Checks the bridge between a host and the engine in both directions. SendMessage may be called
 * from any thread and puts a message for an object name and method name in a bounded queue;
 * Engine.Step then delivers the queue on the thread that runs the frame, to component methods
 * marked HostCallable. The tests cover order, the limit per frame, refusals when the queue is
 * full, lookup of callable methods and messages that cannot be delivered. In the other direction,
 * CallStatic runs a method of a registered host class at once and throws when there is none.
 */
using System.Globalization;

namespace Tarn.Tests;

public sealed class HostBridgeTests
{
    /// <summary>
    /// Records what arrives and on which thread. Its plain collections need no lock as long as
    /// deliveries happen on the thread that steps the engine, which the first test asserts.
    /// </summary>
    public sealed class Inbox : SceneComponent
    {
        public readonly List<string> Got = new();
        public readonly HashSet<int> Threads = new();
        /// <summary>
        /// Lets a test run code in the middle of a delivery, while the frame is still going on.
        /// </summary>
        public Action<string>? OnReceive;

        [HostCallable]
        public void Receive(string text)
        {
            Got.Add(text);
            Threads.Add(Environment.CurrentManagedThreadId);
            OnReceive?.Invoke(text);
        }

        // Not host-callable: a message of this name must not reach it.
        public void Secret(string text) => Got.Add("secret:" + text);
    }

    // An engine with a memory log and one object, "Proxy", carrying the component that receives.
    private static (Engine Engine, MemoryLogSink Log, T Receiver) Proxy<T>() where T : SceneComponent, new()
    {
        var e = new Engine(1);
        var sink = new MemoryLogSink();
        e.Log.AddSink(sink);
        // The object's name is the address that SendMessage takes as its first argument, so the
        // tests must send to Proxy.
        var scene = e.CreateScene("s", s => s.CreateObject("Proxy").AddComponent<T>());
        return (e, sink, scene.Roots[0].GetComponent<T>()!);
    }

    [Fact]
    public void Messages_sent_from_other_threads_while_frames_run_all_arrive_once_in_order_on_the_engines_thread()
    {
        // Gives 8000 messages in all, 4000 of them before the halfway stop.
        const int producers = 4, perProducer = 2000, half = perProducer / 2;
        var (e, sink, inbox) = Proxy<Inbox>();
        using var halfwayThere = new CountdownEvent(producers);
        using var goOn = new ManualResetEventSlim();
        var threads = Enumerable.Range(0, producers).Select(t => new Thread(() =>
        {
            for (int i = 0; i < perProducer; i++)
            {
                // Halfway, each producer waits until a frame has delivered: the second half arrives across frames.
                if (i == half)
                {
                    halfwayThere.Signal();
                    goOn.Wait();
                }
                // The result is ignored here; a refused message would show up as a gap in the
                // sequences compared at the end.
                e.HostBridge.SendMessage("Proxy", "Receive", $"{t}:{i}");
                if (i % 64 == 0) Thread.Yield();
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        halfwayThere.Wait();
        // Sent while the producers are held, so it is sure to be in the queue for the first frame.
        e.HostBridge.SendMessage("Proxy", "Secret", "x");
        // Sending only queues: nothing may reach the component before a frame runs.
        Assert.Empty(inbox.Got);

        e.Step(0.02f);
        // The count can be exact because the producers are blocked in Wait: 4 times 1000 messages,
        // with the one for Secret adding nothing.
        Assert.Equal(producers * half, inbox.Got.Count);
        // Frames run while the producers send the rest.
        goOn.Set();
        while (threads.Exists(t => t.IsAlive)) e.Step(0.02f);
        threads.ForEach(t => t.Join());
        // A producer may send its last messages after the final Step of the loop and then end, so
        // one more frame is needed to collect them.
        e.Step(0.02f);

        Assert.Equal(producers * perProducer, inbox.Got.Count);
        for (int t = 0; t < producers; t++)
        {
            // Order is promised per sender, not between senders, so each producer's numbers are
            // checked on their own. The prefix is two characters, such as 3:, as long as there are
            // at most ten producers.
            var mine = inbox.Got.Where(g => g.StartsWith($"{t}:", StringComparison.Ordinal)).Select(g => int.Parse(g[2..], CultureInfo.InvariantCulture)).ToList();
            Assert.Equal(Enumerable.Range(0, perProducer), mine);
        }
        Assert.Equal([Environment.CurrentManagedThreadId], inbox.Threads);
        Assert.DoesNotContain(inbox.Got, g => g.StartsWith("secret", StringComparison.Ordinal));
        Assert.Contains(sink.Entries, l => l.Level == LogLevel.Warning && l.Message.Contains("Secret", StringComparison.Ordinal));
        Assert.Equal(0, e.HostBridge.PendingCount);
    }

    [Fact]
    public void A_frame_delivers_only_what_was_queued_when_it_began_while_a_host_keeps_sending()
    {
        var (e, _, inbox) = Proxy<Inbox>();
        using var burst = new ManualResetEventSlim();
        using var burstSent = new ManualResetEventSlim();
        // The host's thread sends a burst while the frame is in the middle of delivering, and keeps sending after (a
        // bounded stream, so that a frame that delivered until the queue ran dry would end and fail, not hang).
        bool stop = false;
        // Sends from a thread of its own, because the test's thread is held inside Step while the
        // burst goes out.
        var host = new Thread(() =>
        {
            burst.Wait();
            for (int i = 0; i < 1000; i++) e.HostBridge.SendMessage("Proxy", "Receive", $"burst:{i}");
            burstSent.Set();
            // The flag is read with Volatile, since the test's thread sets it while this loop
            // runs. A refused message is dropped and the thread yields, giving the frames time to
            // empty the queue.
            for (int i = 0; i < 500_000 && !Volatile.Read(ref stop); i++)
                if (!e.HostBridge.SendMessage("Proxy", "Receive", $"more:{i}")) Thread.Yield();
        });
        host.Start();
        // Holds the delivery of go until all 1000 burst messages are queued. This makes sure they
        // arrive during the frame, without relying on timing.
        inbox.OnReceive = text =>
        {
            if (text != "go") return;
            burst.Set();
            burstSent.Wait();
        };
        e.HostBridge.SendMessage("Proxy", "Receive", "go");
        e.Step(0.02f);
        // The burst was in the queue before this frame ended, so a frame that ran until the queue
        // was empty would have delivered it too.
        Assert.Equal(["go"], inbox.Got);
        Assert.True(e.HostBridge.PendingCount >= 1000, "the burst sent during the delivery waits for the next frame");

        // Under a host that never stops, every frame ends, having delivered at most what it found queued.
        for (int frame = 0; frame < 50; frame++)
        {
            int before = inbox.Got.Count;
            // The host may add messages between this reading and the moment the frame takes its
            // share, so the number is a lower limit for what is delivered. The upper limit is the
            // capacity of the queue.
            int queuedBefore = e.HostBridge.PendingCount;
            e.Step(0.02f);
            int delivered = inbox.Got.Count - before;
            Assert.True(delivered <= HostBridge.InboundCapacity, $"frame {frame} delivered {delivered} messages, more than the queue holds");
            // Skips go, delivered by the earlier frame. The burst was queued before any of the
            // later messages, so it must come first and in order.
            if (frame == 0) Assert.Equal(Enumerable.Range(0, 1000).Select(i => $"burst:{i}"), inbox.Got.Skip(1).Take(1000));
            Assert.True(delivered >= queuedBefore, $"frame {frame} delivered {delivered} of the {queuedBefore} messages queued before it");
        }
        // The host thread has to end before the test returns and disposes the events it uses.
        Volatile.Write(ref stop, true);
        host.Join();
    }

    [Fact]
    public void A_full_queue_refuses_tells_the_sender_counts_and_logs_the_start_and_the_end_of_the_refusals()
    {
        var (e, sink, inbox) = Proxy<Inbox>();
        for (int i = 0; i < HostBridge.InboundCapacity; i++) Assert.True(e.HostBridge.SendMessage("Proxy", "Receive", "x"));
        // Nothing is delivered in between, so the queue stays full and all 500 are refused, yet
        // just one warning is logged, at the first.
        for (int i = 0; i < 500; i++) Assert.False(e.HostBridge.SendMessage("Proxy", "Receive", "over"), "a message beyond the bound is refused");
        Assert.Equal(500, e.HostBridge.RefusedCount);
        Assert.Equal(HostBridge.InboundCapacity, e.HostBridge.PendingCount);
        Assert.Single(sink.Entries, l => l.Level == LogLevel.Warning && l.Message.Contains("refused", StringComparison.Ordinal));

        e.Step(0.02f);
        Assert.Equal(HostBridge.InboundCapacity, inbox.Got.Count);
        Assert.DoesNotContain("over", inbox.Got);
        // The characters of the arguments are bounded too: one text longer than the bound never fits.
        Assert.False(e.HostBridge.SendMessage("Proxy", "Receive", new string('x', HostBridge.InboundCharacterCapacity + 1)));
        // The overlong text before this was refused although the queue was empty, which brings the
        // count to 501. It must not block messages that do fit.
        Assert.True(e.HostBridge.SendMessage("Proxy", "Receive", "after"), "the queue takes messages again once delivered");
        e.Step(0.02f);
        e.Step(0.02f);
        Assert.Equal("after", inbox.Got[^1]);
        Assert.Equal(501, e.HostBridge.RefusedCount);
        var refusals = sink.Entries.Where(l => l.Message.Contains("refused", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, refusals.Count);
        // The total joins the 500 refusals made before the first frame with the overlong one made
        // after it, so a run of refusals can go on across a frame and is closed once.
        Assert.Contains("501 host message(s) were refused", refusals[1].Message, StringComparison.Ordinal);

        // A second run just like the first is told in full too, its start and its count, whatever the log folds.
        for (int i = 0; i < HostBridge.InboundCapacity; i++) e.HostBridge.SendMessage("Proxy", "Receive", "x");
        // Uses 501 refusals to match the 500 and 1 of the first run, so that both warnings have
        // the very same text as before and would be the ones a log might fold.
        for (int i = 0; i < 501; i++) e.HostBridge.SendMessage("Proxy", "Receive", "over");
        e.Step(0.02f);
        e.Step(0.02f);
        refusals = sink.Entries.Where(l => l.Message.Contains("refused", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, refusals.Count);
        Assert.Equal(refusals[0].Message, refusals[2].Message);
        Assert.Equal(refusals[1].Message, refusals[3].Message);
    }

    /// <summary>
    /// Offers callable methods of different kinds to a derived class: a protected one, a virtual
    /// one and one that throws.
    /// </summary>
    public class BaseInbox : SceneComponent
    {
        public readonly List<string> Got = new();

        [HostCallable]
        protected void Ping(string text) => Got.Add("ping:" + text);

        [HostCallable]
        public virtual void Receive(string text) => Got.Add("base:" + text);

        [HostCallable]
        public void Fail(string text) => throw new InvalidOperationException("failed on " + text);
    }

    public sealed class DerivedInbox : BaseInbox
    {
        /// <summary>
        /// Carries no attribute of its own. The mark on the base method is enough, and the call
        /// must end up in this override.
        /// </summary>
        public override void Receive(string text) => Got.Add("derived:" + text);
    }

    [Fact]
    public void Callables_are_found_on_base_classes_once_per_type_and_unknown_names_add_nothing()
    {
        var (e, sink, inbox) = Proxy<DerivedInbox>();
        e.HostBridge.SendMessage("Proxy", "Ping", "a");
        e.HostBridge.SendMessage("Proxy", "Receive", "b");
        // Placed between good messages, so that the ping after it proves that an exception in one
        // call does not stop the rest of the frame.
        e.HostBridge.SendMessage("Proxy", "Fail", "c");
        e.HostBridge.SendMessage("Proxy", "Ping", "d");
        e.Step(0.02f);
        Assert.Equal(["ping:a", "derived:b", "ping:d"], inbox.Got);
        Assert.Contains(sink.Entries, l => l.Level == LogLevel.Exception && l.Message == "failed on c" && l.Context == inbox);

        // The count belongs to the class, not to one engine, so the test looks at its growth and
        // not at its value.
        int typesBefore = HostBridge.CallableTypeCount;
        for (int i = 0; i < 2000; i++) e.HostBridge.SendMessage("Proxy", $"Unknown{i}", "x");
        e.Step(0.02f);
        // The table holds the methods of a type, found by walking its base classes. Receive
        // appears once, though it is declared in both classes.
        Assert.Equal(["Fail", "Ping", "Receive"], HostBridge.CallablesOf(typeof(DerivedInbox)).Keys.Order(StringComparer.Ordinal));
        // Other tests may add a type or two meanwhile; a table keyed by the names would have grown by 2000.
        Assert.True(HostBridge.CallableTypeCount - typesBefore < 100, $"the table grew by {HostBridge.CallableTypeCount - typesBefore} entries");
        Assert.Equal(3, inbox.Got.Count);
    }

    [Fact]
    public void Outbound_calls_reach_the_registered_class_and_a_missing_class_is_an_error()
    {
        var e = new Engine(1);
        var got = new List<string>();
        // Registers got.Add as the static method receive, so a call can be seen in the list right
        // away, without a frame.
        e.HostBridge.RegisterClass("a.b.C", new HostClass(() => new object()).WithStatic("receive", got.Add));
        e.HostBridge.CallStatic("a.b.C", "receive", "hello");
        Assert.Equal(["hello"], got);
        Assert.Throws<HostBridgeException>(() => e.HostBridge.CallStatic("a.b.D", "receive", "x"));
        // A known class without the method fails with the same exception type as an unknown class.
        Assert.Throws<HostBridgeException>(() => e.HostBridge.CallStatic("a.b.C", "other", "x"));
    }

    [Fact]
    public void A_message_without_a_method_name_is_reported_and_the_frame_and_later_messages_go_on()
    {
        var (e, sink, inbox) = Proxy<Inbox>();
        // The null! silences the compiler, since a host can still pass null at run time. Sending
        // must not throw in either case; each bad message costs one warning when the frame
        // delivers, and the good one behind them arrives.
        e.HostBridge.SendMessage("Proxy", null!, "x");
        e.HostBridge.SendMessage(null!, "Receive", "y");
        e.HostBridge.SendMessage("Proxy", "Receive", "after");
        e.Step(0.02f);
        Assert.Equal(["after"], inbox.Got);
        Assert.Equal(2, sink.Entries.Count(l => l.Level == LogLevel.Warning));
    }
}
