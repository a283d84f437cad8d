/*
 * Checks how EventsProxy hands an incoming wire text to callbacks and how its senders write
 * outgoing ones. A delivered text is parsed, passed to the OnEventReceive observers, then to the
 * listeners registered for its handler id, who also get a sender for replies. Listeners, observers
 * and senders are held at class level, so each test enters the rig's engine before it touches
 * them. The last test feeds generated and damaged texts through the same path and compares the
 * outcome with a separately written reader.
 */
using CsCheck;

namespace Tarn.Tests;

public class EventsProxyTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the rig and the call list start
    /// fresh.
    /// </summary>
    private readonly MessagingRig rig = new(withSettings: false);
    private readonly List<string> calls = new();

    /// <summary>
    /// Each call returns a delegate with its own closure, so two recorders of the same name are not
    /// equal. A test that wants to unregister one must keep it in a variable.
    /// </summary>
    private EventsProxy.OnEventListener Recorder(string name) =>
        (m, s) => calls.Add($"{name}:{m.GetMessageId()}:{m.GetData()}:{(s is null ? "no sender" : "sender")}");

    [Fact]
    public void Observers_run_first_without_a_sender_then_the_handler_listeners_in_order()
    {
        using var _ = rig.Enter();
        EventsProxy.OnEventReceive += Recorder("observer");
        EventsProxy.RegisterListener("h", Recorder("first"));
        EventsProxy.RegisterListener("h", Recorder("second"));
        EventsProxy.RegisterListener("other", Recorder("other"));

        rig.Deliver("h;m;STRING;a;b");

        Assert.Equal(["observer:m:a;b:no sender", "first:m:a;b:sender", "second:m:a;b:sender"], calls);
        Assert.Empty(rig.Exceptions);
    }

    [Fact]
    public void A_handler_without_listeners_reaches_only_the_observers()
    {
        using var _ = rig.Enter();
        EventsProxy.OnEventReceive += Recorder("observer");
        var only = Recorder("only");
        EventsProxy.RegisterListener("h", only);
        EventsProxy.UnregisterListener("h", only);

        // The first text goes to a handler that had a listener and lost it, the second to one that
        // was never registered. Neither may raise an error.
        rig.Deliver("h;m;STRING;x");
        rig.Deliver("nobody;m;STRING;y");

        Assert.Equal(["observer:m:x:no sender", "observer:m:y:no sender"], calls);
    }

    [Fact]
    public void Unregistering_takes_out_the_last_added_equal_listener_and_duplicates_are_called_twice()
    {
        using var _ = rig.Enter();
        EventsProxy.OnEventListener a = Recorder("a"), b = Recorder("b");
        EventsProxy.RegisterListener("h", a);
        EventsProxy.RegisterListener("h", b);
        EventsProxy.RegisterListener("h", a);
        // The list a, b, a becomes a, b: had the first a been removed, b would run before a in the
        // calls checked below.
        EventsProxy.UnregisterListener("h", a);
        // Removing a listener that was not registered changes nothing and does not throw.
        EventsProxy.UnregisterListener("h", Recorder("never added"));
        EventsProxy.OnEventReceive += a;
        EventsProxy.OnEventReceive += a;
        rig.Deliver("h;1;STRING;");
        // Takes off one of the two equal subscriptions, so message 2 reaches the observer once
        // where message 1 reached it twice.
        EventsProxy.OnEventReceive -= a;
        rig.Deliver("h;2;STRING;");
        // Drops the listeners of h but not the observers, which is why message 3 still shows up
        // once, without a sender.
        EventsProxy.UnregisterListeners("h");
        rig.Deliver("h;3;STRING;");

        Assert.Equal(
            ["a:1::no sender", "a:1::no sender", "a:1::sender", "b:1::sender", "a:2::no sender", "a:2::sender", "b:2::sender", "a:3::no sender"],
            calls);
    }

    [Fact]
    public void A_listener_gets_the_same_sender_for_every_message_and_it_answers_on_its_handler()
    {
        using var _ = rig.Enter();
        var seen = new List<EventsProxy.IEventsSender?>();
        EventsProxy.RegisterListener("h", (_, s) => seen.Add(s));
        rig.Deliver("h;a;STRING;");
        rig.Deliver("h;b;STRING;");

        Assert.Equal(2, seen.Count);
        Assert.Same(seen[0], seen[1]);
        // Senders are kept per handler id, so asking for one from outside gives the very object
        // the listeners received.
        Assert.Same(EventsProxy.GetSender("h"), seen[0]);
        seen[0]!.Send("reply", "ok;done");
        Assert.Equal("h;reply;STRING;ok;done", rig.Outbound[^1]);
    }

    [Fact]
    public void Every_send_writes_its_typed_payload_through_the_host_class()
    {
        // Sent from the test, outside any frame: the class-level send reaches the bridge of the engine entered here.
        using var _ = rig.Enter();
        var s = EventsProxy.GetSender("h");
        // The comparison below covers the whole list, so anything sent earlier must go.
        rig.Outbound.Clear();
        // A plain string goes out as it is, with its space, while list and map elements are
        // percent-encoded: a b becomes a%20b.
        s.Send("s", "a b");
        s.Send("l", new[] { "a b", "c" });
        s.Send("i", -3);
        s.Send("g", 5_000_000_000L);
        s.Send("f", 0.25f);
        s.Send("b", true);
        // The array is a flat run of keys and values. The dictionary below ends up in the same
        // layout, where the empty value of x leaves two & in a row.
        s.SendParameters("p", ["k", "v+"]);
        s.Send("m", new Dictionary<string, string> { ["k"] = "v", ["x"] = "" });

        Assert.Equal(
        [
            "h;s;STRING;a b", "h;l;STRINGS_ARRAY;a%20b&c&", "h;i;INT;-3", "h;g;LONG;5000000000", "h;f;FLOAT;0.25",
            "h;b;BOOL;True", "h;p;PARAMETERS;k&v%2B&", "h;m;PARAMETERS;k&v&x&&",
        ], rig.Outbound);
    }

    [Fact]
    public void Sending_without_the_host_class_is_an_error_to_the_caller()
    {
        // With no class registered under this name the call has nowhere to go, and the sender must
        // hear of it through an exception that names the class.
        rig.Engine.HostBridge.UnregisterClass(EventsProxy.HOST_CLASS_NAME);
        using var _ = rig.Engine.Enter();
        var ex = Assert.Throws<HostBridgeException>(() => EventsProxy.GetSender("h").Send("m", 1));
        Assert.Contains(EventsProxy.HOST_CLASS_NAME, ex.Message);
    }

    [Fact]
    public void A_failing_callback_ends_the_dispatch_and_the_engine_logs_it_once()
    {
        using var _ = rig.Enter();
        // The observer runs before the listeners, so its exception keeps the listener from being
        // called. It reaches the log, not the code that delivered the message.
        EventsProxy.OnEventReceive += (_, _) => throw new InvalidOperationException("observer broke");
        EventsProxy.RegisterListener("h", Recorder("listener"));

        rig.Deliver("h;m;STRING;");

        Assert.Empty(calls);
        Assert.Equal("observer broke", Assert.Single(rig.Exceptions).Message);
    }

    [Fact]
    public void Destroying_a_proxy_clears_every_registry_for_all_proxies()
    {
        using var _ = rig.Enter();
        EventsProxy.OnEventReceive += Recorder("observer");
        EventsProxy.RegisterListener("h", Recorder("listener"));
        var oldSender = EventsProxy.GetSender("h");
        // A proxy that outlives the first one is needed to show that the registries are shared:
        // its own Receive finds no callbacks after the other is destroyed.
        var second = rig.Scene.CreateObject("Second proxy").AddComponent<EventsProxy>();

        rig.Engine.Destroy(rig.Proxy.SceneObject);
        rig.Engine.Step(1 / 60f);
        second.Receive("h;m;STRING;");

        Assert.Empty(calls);
        // The kept senders were cleared too, so the same id now yields a new object.
        Assert.NotSame(oldSender, EventsProxy.GetSender("h"));
        // A sender obtained before still works: it only holds its handler id.
        oldSender.Send("late", "x");
        Assert.Equal("h;late;STRING;x", rig.Outbound[^1]);
    }

    // What a well-formed wire text looks like, written independently of the reader.
    private static bool Readable(string text)
    {
        // The limit of four leaves any further semicolons in the payload: h;m;STRING;a;b gives a;b
        // as the fourth part.
        var parts = text.Split(';', 4);
        if (parts.Length < 4) return false;
        var type = parts[2].Trim();
        // Names must match exactly, case included. Numbers may carry a sign, so +6 passes and -1
        // fails the range check.
        return Enum.GetNames<EventsProxyMessage.EDataType>().Contains(type) ||
               (int.TryParse(type, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int n) && n is >= 0 and <= 6);
    }

    /// <summary>
    /// Message ids leave out semicolons, as one would shift the type field. Only some texts use the
    /// handler h, so both the listened and the unlistened path are taken.
    /// </summary>
    private static readonly Gen<string> WellFormed =
        Gen.Select(Gen.OneOf("h", "tarn.settings", ""), Gen.String[0, 6].Where(s => !s.Contains(';')),
                   Gen.Enum<EventsProxyMessage.EDataType>(), Gen.String[0, 20])
           .Select((h, m, t, d) => $"{h};{m};{t};{d}");

    // Delete, insert, replace or duplicate characters of a well-formed text.
    private static readonly Gen<string> Mutated =
        Gen.Select(WellFormed, Gen.Select(Gen.Int[0, 3], Gen.Int[0, 1000], Gen.Char).Array[1, 5])
           .Select((text, edits) =>
           {
               var b = new System.Text.StringBuilder(text);
               foreach (var (op, at, c) in edits)
               {
                   // An insertion may also go after the last character, so it has one more
                   // position: for 5 characters, 0 to 5 instead of 0 to 4. An empty text gives 0,
                   // and the guards below then skip everything but insertion.
                   int i = b.Length == 0 ? 0 : at % (b.Length + (op == 1 ? 1 : 0));
                   switch (op)
                   {
                       case 0 when b.Length > 0 && i < b.Length: b.Remove(i, 1); break;
                       case 1: b.Insert(i, c); break;
                       case 2 when i < b.Length: b[i] = c; break;
                       // Copies up to three characters in front of themselves, which can double a
                       // separator or part of the type.
                       case 3 when i < b.Length: b.Insert(i, b.ToString(i, Math.Min(3, b.Length - i))); break;
                   }
               }
               return b.ToString();
           });

    [Fact]
    public void Any_text_from_outside_is_either_handled_or_logged_once_and_the_next_message_still_works()
    {
        using var _ = rig.Enter();
        var observed = new List<string>();
        var handled = new List<string>();
        EventsProxy.OnEventReceive += (m, _) => observed.Add(m.Serialize());
        EventsProxy.RegisterListener("h", (m, _) => handled.Add(m.Serialize()));

        // The samples share one rig and two lists that are cleared for each text, so they must run
        // one after another; threads: 1 at the end of the call ensures that, as CsCheck otherwise
        // runs samples in parallel.
        Gen.OneOf(Gen.String, WellFormed, Mutated).Sample(text =>
        {
            observed.Clear();
            handled.Clear();
            rig.Log.Clear();

            rig.Deliver(text);

            if (Readable(text))
            {
                Assert.Single(observed);
                // The handler id must be exactly h, hence the semicolon in the prefix: a text
                // starting with hx; reaches only the observer.
                Assert.Equal(text.StartsWith("h;", StringComparison.Ordinal) ? 1 : 0, handled.Count);
                Assert.Empty(rig.Exceptions);
            }
            else
            {
                Assert.Empty(observed);
                Assert.Empty(handled);
                Assert.Single(rig.Exceptions);
            }
            // The registries are as they were: the next good message reaches each callback once.
            observed.Clear();
            handled.Clear();
            rig.Deliver("h;next;STRING;");
            Assert.Equal((1, 1), (observed.Count, handled.Count));
        }, iter: 2000, threads: 1);
    }
}
