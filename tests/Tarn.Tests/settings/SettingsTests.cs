/*
 * Tests the settings hub, which takes "onSettingChange" messages from the events proxy, extracts
 * key and value, and calls the listeners registered for that key before the general observers. The
 * constructor builds a rig with two recording controllers under "k" and one observer that writes
 * to calls, so a test can see who was reached. Messages go in as raw wire text through Deliver or
 * as a key and value through DeliverSetting. Other tests cover the request sent at start,
 * unregistering, a destroyed hub, and random payloads compared with a separate reading of the same
 * text.
 */
using CsCheck;

namespace Tarn.Tests;

public class SettingsTests
{
    /// <summary>
    /// Observers and hand-registered callbacks write to this one list, so its order is the call
    /// order. xUnit creates a new instance of the class for each test case, so neither the list nor
    /// the rig carries over.
    /// </summary>
    private readonly List<string> calls = new();
    private readonly MessagingRig rig;

    public SettingsTests()
    {
        rig = new MessagingRig(s =>
        {
            MessagingRig.Add<RecordingText>(s, "k");
            MessagingRig.Add<RecordingText>(s, "k");
        });
        // The scope covers only the subscription. The observer stays attached to this rig after
        // the scope ends and sees deliveries made outside it.
        using var _ = rig.Enter();
        Settings.OnSettingChange += (k, v) => calls.Add($"observer {k}={v}");
    }

    /// <summary>
    /// This is the controller's own list, not a copy, so clearing it resets what the controller has
    /// recorded.
    /// </summary>
    private List<object> First => rig.Engine.Find("RecordingText")!.GetComponent<RecordingText>()!.Received;

    [Fact]
    public void At_start_the_hub_asks_for_the_settings_once_after_the_controllers_registered()
    {
        bool registeredWhenAsked = false;
        // With start: false the start step is still pending, which leaves time to install a host
        // class that checks, at the moment of the call, whether "early" is already registered.
        var fresh = new MessagingRig(s => MessagingRig.Add<RecordingText>(s, "early"), start: false);
        fresh.Engine.HostBridge.RegisterClass(EventsProxy.HOST_CLASS_NAME,
            new HostClass(() => new object()).WithStatic("receive", t =>
            {
                fresh.Outbound.Add(t);
                registeredWhenAsked = Settings.HasListeners("early");
            }));

        fresh.Engine.Step(1 / 60f);
        // The second step would reveal a request that was repeated on each frame.
        fresh.Engine.Step(1 / 60f);

        Assert.Equal(["tarn.settings;listSettings;STRING;"], fresh.Outbound);
        Assert.True(registeredWhenAsked, "the controller should be registered before \"listSettings\" goes out");
    }

    [Fact]
    public void Two_controllers_of_one_key_get_every_value_in_creation_order_then_the_observers()
    {
        rig.DeliverSetting("k", "v");
        // The same value is sent twice on purpose: the hub does not filter out unchanged values.
        rig.DeliverSetting("k", "v");

        var controllers = new List<RecordingText>();
        rig.Engine.FindAll(controllers);
        Assert.Equal(2, controllers.Count);
        Assert.All(controllers, c => Assert.Equal(["k=v", "k=v"], c.Received));
        Assert.Equal(["observer k=v", "observer k=v"], calls);
    }

    [Theory]
    [InlineData("key&k&value&v&")]
    [InlineData("value&v&key&k&")]
    [InlineData("extra&x&value&v&key&k&more&")]
    [InlineData("key&other&value&v&key&k&")]
    public void Key_and_value_are_taken_in_any_order_among_other_entries(string payload)
    {
        // The payload is read as alternating names and values. When a name repeats, the later one
        // wins, so "key&other&value&v&key&k&" is delivered to "k".
        rig.Deliver("tarn.settings;onSettingChange;PARAMETERS;" + payload);
        Assert.Equal(["k=v"], First);
    }

    [Fact]
    public void A_key_without_listeners_still_reaches_the_observers()
    {
        rig.DeliverSetting("nobody", "1");
        Assert.Equal(["observer nobody=1"], calls);
        Assert.Empty(First);
    }

    /// <summary>
    /// Each row breaks one part of the address: the letter case of the message id, the id itself,
    /// or the handler name. These messages are skipped silently, unlike a malformed change, which
    /// is logged.
    /// </summary>
    [Theory]
    [InlineData("tarn.settings;onsettingchange;PARAMETERS;key&k&value&v&")]
    [InlineData("tarn.settings;listSettings;PARAMETERS;key&k&value&v&")]
    [InlineData("other;onSettingChange;PARAMETERS;key&k&value&v&")]
    public void Other_message_ids_and_handlers_are_ignored(string text)
    {
        rig.Deliver(text);
        Assert.Empty(calls);
        Assert.Empty(First);
        Assert.Empty(rig.Exceptions);
    }

    [Theory]
    [InlineData("tarn.settings;onSettingChange;PARAMETERS;key&k&")]
    [InlineData("tarn.settings;onSettingChange;PARAMETERS;value&v&")]
    [InlineData("tarn.settings;onSettingChange;PARAMETERS;")]
    [InlineData("tarn.settings;onSettingChange;STRING;key")]
    public void A_change_without_key_or_value_is_an_error_that_reaches_nobody(string text)
    {
        rig.Deliver(text);
        Assert.Empty(calls);
        Assert.Empty(First);
        // One log entry per bad message, and the hub must still handle the next valid one.
        Assert.Single(rig.Exceptions);
        rig.DeliverSetting("k", "next");
        Assert.Equal(["k=next"], First);
    }

    [Fact]
    public void Unregistering_takes_out_the_last_added_equal_callback()
    {
        using var _ = rig.Enter();
        Settings.OnSettingChangeCallback a = (k, v) => calls.Add("a"), b = (k, v) => calls.Add("b");
        Settings.RegisterListener("x", a);
        Settings.RegisterListener("x", b);
        Settings.RegisterListener("x", a);
        // The list is a, b, a. Removing the last a leaves a, b, so the calls come as "a", "b";
        // removing the first would give "b", "a".
        Settings.UnregisterListener("x", a);
        // Unregistering under a key that was never registered must do nothing.
        Settings.UnregisterListener("never", a);
        rig.DeliverSetting("x", "1");
        Settings.UnregisterListener("x", b);
        Settings.UnregisterListener("x", a);
        Assert.False(Settings.HasListeners("x"));
        rig.DeliverSetting("x", "2");

        Assert.Equal(["a", "b", "observer x=1", "observer x=2"], calls);
    }

    [Fact]
    public void After_the_hub_is_destroyed_a_change_that_still_arrives_reaches_nobody()
    {
        using var _ = rig.Enter();
        rig.Engine.Destroy(rig.Hub!.SceneObject);
        // The step lets the destruction take effect. The proxy still holds the hub's handler
        // afterwards, so the handler itself has to ignore the change without throwing.
        rig.Engine.Step(1 / 60f);
        Assert.True(EventsProxy.HasListeners("tarn.settings"), "the hub does not unregister from the proxy");

        rig.DeliverSetting("k", "v");

        Assert.Empty(calls);
        Assert.Empty(First);
        Assert.Empty(rig.Exceptions);
    }

    [Fact]
    public void An_observer_that_changes_the_message_changes_what_the_hub_reads()
    {
        using var _ = rig.Enter();
        EventsProxy.OnEventReceive += (m, _) =>
        {
            // The proxy's observers run before the hub reads the message and share the same
            // object, so the flat name and value list set here replaces the one that was sent.
            if (m.GetMessageId() == "onSettingChange") m.SetDataParameters(["key", "k", "value", "changed"]);
        };
        rig.DeliverSetting("k", "sent");
        Assert.Equal(["k=changed"], First);
        Assert.Equal(["observer k=changed"], calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Any_setting_payload_is_either_delivered_as_its_value_or_logged_once_and_reaches_nobody(bool proxyObserver)
    {
        using var _ = rig.Enter();
        // With an observer of the proxy the hub reads the message object; without one, the wire text in place.
        if (proxyObserver) EventsProxy.OnEventReceive += (_, _) => { };
        // Purely random strings would almost never form a valid change, so the pieces favor the
        // real names, separators, and whole or broken escapes.
        var piece = Gen.OneOf(Gen.OneOf("key", "value", "k", "&", "%", "%2", "%26", "+", "%C3", "%2B"), Gen.String[0, 4]);
        // The rig and its lists are shared by all samples, so sampling must stay on one thread,
        // and each sample clears them first.
        piece.Array[0, 10].Select(string.Concat).Sample(payload =>
        {
            calls.Clear();
            First.Clear();
            rig.Log.Clear();

            rig.Deliver("tarn.settings;onSettingChange;PARAMETERS;" + payload);

            // Independent reading of the payload: pairs of decoded pieces, '+' as space, a later key wins.
            Dictionary<string, string>? map;
            try
            {
                var list = StringArrayConverter.Parse(payload);
                map = new Dictionary<string, string>();
                // An unpaired last piece is dropped. The replacement works on decoded text, so an
                // escaped "%2B" also ends up as a space here.
                for (int i = 0; i + 1 < list.Count; i += 2) map[list[i].Replace('+', ' ')] = list[i + 1].Replace('+', ' ');
            }
            catch (FormatException)
            {
                // A malformed escape leaves no map, which puts the payload in the branch that
                // expects one logged error and no calls.
                map = null;
            }
            if (map is not null && map.TryGetValue("key", out var key) && map.TryGetValue("value", out var value))
            {
                Assert.Equal([$"observer {key}={value}"], calls);
                Assert.Equal(key == "k" ? [$"k={value}"] : [], First);
                Assert.Empty(rig.Exceptions);
            }
            else
            {
                Assert.Empty(calls);
                Assert.Empty(First);
                Assert.Single(rig.Exceptions);
            }
            calls.Clear();
            First.Clear();
            // Whatever the payload did, the next valid change must still get through.
            rig.DeliverSetting("k", "next");
            Assert.Equal(["k=next"], First);
        }, iter: 1000, threads: 1);
    }
}
