/*
 * Exercises the engine's host bridge in both directions. Inbound, SendMessage only queues, and a
 * later Step delivers by object and method name on the stepping thread; so a test builds a scene
 * with one "Proxy" object, sends, steps, and then reads what its Inbox component recorded.
 * Messages that cannot be delivered are checked through the warnings in a memory log sink,
 * attached before anything is sent. Outbound, CallStatic needs neither scene nor step: it runs the
 * registered delegate before it returns, or throws.
 */
using System.Globalization;

namespace Tarn.Tests;

public sealed class HostBridgeTests
{
    public sealed class Inbox : SceneComponent
    {
        public readonly List<string> Got = new();
        /// <summary>
        /// A set, so however many messages arrive it holds one id as long as a single thread
        /// delivers them.
        /// </summary>
        public readonly HashSet<int> Threads = new();

        [HostCallable]
        public void Receive(string text)
        {
            Got.Add(text);
            Threads.Add(Environment.CurrentManagedThreadId);
        }

        // Not host-callable: a message of this name must not reach it.
        public void Secret(string text) => Got.Add("secret:" + text);
    }

    [Fact]
    public void Messages_sent_from_other_threads_while_frames_run_all_arrive_once_in_order_on_the_engines_thread()
    {
        const int producers = 4, perProducer = 2000, half = perProducer / 2;
        var e = new Engine(1);
        var sink = new MemoryLogSink();
        e.Log.AddSink(sink);
        var scene = e.CreateScene("s", s => s.CreateObject("Proxy").AddComponent<Inbox>());
        var inbox = scene.Roots[0].GetComponent<Inbox>()!;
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
                e.HostBridge.SendMessage("Proxy", "Receive", $"{t}:{i}");
                if (i % 64 == 0) Thread.Yield();
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        // Once the countdown reaches zero, each producer has sent exactly 1000 messages and sends
        // no more until goOn is set. That makes the count after one step exact: 4 x 1000 = 4000.
        // Secret is queued behind them and must not add to it.
        halfwayThere.Wait();
        e.HostBridge.SendMessage("Proxy", "Secret", "x");
        Assert.Empty(inbox.Got);

        e.Step(0.02f);
        Assert.Equal(producers * half, inbox.Got.Count);
        // Frames run while the producers send the rest.
        goOn.Set();
        while (threads.Exists(t => t.IsAlive)) e.Step(0.02f);
        threads.ForEach(t => t.Join());
        // A producer can send after the loop's last step has delivered and end before the next
        // IsAlive check, so one more step after the joins collects what is left.
        e.Step(0.02f);

        Assert.Equal(producers * perProducer, inbox.Got.Count);
        for (int t = 0; t < producers; t++)
        {
            // Order is checked per producer, because the threads interleave freely. Cutting two
            // characters turns "3:17" into "17", which works only while producer numbers have one
            // digit.
            var mine = inbox.Got.Where(g => g.StartsWith($"{t}:", StringComparison.Ordinal)).Select(g => int.Parse(g[2..], CultureInfo.InvariantCulture)).ToList();
            Assert.Equal(Enumerable.Range(0, perProducer), mine);
        }
        Assert.Equal([Environment.CurrentManagedThreadId], inbox.Threads);
        Assert.DoesNotContain(inbox.Got, g => g.StartsWith("secret", StringComparison.Ordinal));
        Assert.Contains(sink.Entries, l => l.Level == LogLevel.Warning && l.Message.Contains("Secret", StringComparison.Ordinal));
        Assert.Equal(0, e.HostBridge.PendingCount);
    }

    [Fact]
    public void Outbound_calls_reach_the_registered_class_and_a_missing_class_is_an_error()
    {
        var e = new Engine(1);
        var got = new List<string>();
        e.HostBridge.RegisterClass("a.b.C", new HostClass(() => new object()).WithStatic("receive", got.Add));
        e.HostBridge.CallStatic("a.b.C", "receive", "hello");
        Assert.Equal(["hello"], got);
        Assert.Throws<HostBridgeException>(() => e.HostBridge.CallStatic("a.b.D", "receive", "x"));
        Assert.Throws<HostBridgeException>(() => e.HostBridge.CallStatic("a.b.C", "other", "x"));
    }

    [Fact]
    public void A_message_without_a_method_name_is_reported_and_the_frame_and_later_messages_go_on()
    {
        var e = new Engine(1);
        var sink = new MemoryLogSink();
        e.Log.AddSink(sink);
        var scene = e.CreateScene("s", s => s.CreateObject("Proxy").AddComponent<Inbox>());
        var inbox = scene.Roots[0].GetComponent<Inbox>()!;
        // Neither null makes the call throw. Each costs one warning, hence the 2 below, and the
        // valid message sent after them still arrives in the same step.
        e.HostBridge.SendMessage("Proxy", null!, "x");
        e.HostBridge.SendMessage(null!, "Receive", "y");
        e.HostBridge.SendMessage("Proxy", "Receive", "after");
        e.Step(0.02f);
        Assert.Equal(["after"], inbox.Got);
        Assert.Equal(2, sink.Entries.Count(l => l.Level == LogLevel.Warning));
    }
}
