namespace Tarn.Tests;

public sealed class HostBridgeTests
{
    public sealed class Inbox : SceneComponent
    {
        public readonly List<string> Got = new();

        [HostCallable]
        public void Receive(string text) => Got.Add(text);

        // Not host-callable: a message of this name must not reach it.
        public void Secret(string text) => Got.Add("secret:" + text);
    }

    [Fact]
    public void Messages_from_other_threads_arrive_on_the_next_frame_in_order_and_only_at_host_callable_methods()
    {
        var e = new Engine(1);
        var sink = new MemoryLogSink();
        e.Log.AddSink(sink);
        var scene = e.CreateScene("s", s => s.CreateObject("Proxy").AddComponent<Inbox>());
        var inbox = scene.Roots[0].GetComponent<Inbox>()!;
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 250; i++) e.HostBridge.SendMessage("Proxy", "Receive", $"{t}:{i}");
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        e.HostBridge.SendMessage("Proxy", "Secret", "x");
        Assert.Empty(inbox.Got);
        e.Step(0.02f);
        Assert.Equal(1000, inbox.Got.Count);
        for (int t = 0; t < 4; t++)
        {
            var mine = inbox.Got.Where(g => g.StartsWith($"{t}:")).Select(g => int.Parse(g[2..])).ToList();
            Assert.Equal(Enumerable.Range(0, 250), mine);
        }
        Assert.DoesNotContain(inbox.Got, g => g.StartsWith("secret"));
        Assert.Contains(sink.Entries, l => l.Level == LogLevel.Warning && l.Message.Contains("Secret"));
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
        e.HostBridge.SendMessage("Proxy", null!, "x");
        e.HostBridge.SendMessage(null!, "Receive", "y");
        e.HostBridge.SendMessage("Proxy", "Receive", "after");
        e.Step(0.02f);
        Assert.Equal(["after"], inbox.Got);
        Assert.Equal(2, sink.Entries.Count(l => l.Level == LogLevel.Warning));
    }
}
