/*
 * Checks how setting controllers turn the text of a delivered setting into a typed value, and what
 * happens when that conversion or the handling of the value fails. Make builds a rig whose scene
 * holds one recording controller, DeliverSetting sends a key and a text through the messaging
 * path, and the test then reads the controller's Received list and the rig's logged exceptions.
 * Registration depends on order: a controller listens under the key it has when its creation step
 * runs, so the key has to be set before that. Tests that subscribe to the static Settings event do
 * so after entering the rig.
 */
using System.Globalization;

namespace Tarn.Tests;

public class SettingControllerTests
{
    /// <summary>
    /// Theory rows can only carry constants, so they name a controller by string and the factory is
    /// looked up here. "normalized/10" sets MaxValue after AddComponent and still affects
    /// conversion: 5 of 10 gives 0.5.
    /// </summary>
    private static readonly Dictionary<string, Func<Scene, SettingController>> Makers = new()
    {
        ["bool"] = s => s.CreateObject("c").AddComponent<RecordingBoolean>(),
        ["int"] = s => s.CreateObject("c").AddComponent<RecordingInteger>(),
        ["long"] = s => s.CreateObject("c").AddComponent<RecordingLong>(),
        ["float"] = s => s.CreateObject("c").AddComponent<RecordingFloat>(),
        ["normalized"] = s => s.CreateObject("c").AddComponent<RecordingNormalized>(),
        ["normalized/10"] = s =>
        {
            var c = s.CreateObject("c").AddComponent<RecordingNormalized>();
            c.MaxValue = 10;
            return c;
        },
        ["color"] = s => s.CreateObject("c").AddComponent<RecordingColor>(),
        ["strings"] = s => s.CreateObject("c").AddComponent<RecordingStrings>(),
    };

    /// <summary>
    /// The key is assigned inside the scene callback because creation is still pending there, even
    /// though AddComponent has returned. Assigned after the rig is built, it would come too late
    /// and the controller would stay registered under its old key.
    /// </summary>
    private static (MessagingRig Rig, SettingController Controller) Make(string kind, string key = "k")
    {
        SettingController? controller = null;
        var rig = new MessagingRig(s =>
        {
            controller = Makers[kind](s);
            controller.SettingKey = key;
        });
        return (rig, controller!);
    }

    // The expected value as the recorder writes it: invariant text of the typed value.
    [Theory]
    [InlineData("bool", " FALSE ", "False")]
    [InlineData("bool", "True", "True")]
    [InlineData("int", "-7", "-7")]
    [InlineData("int", " +42 ", "42")]
    [InlineData("long", "42", "42")]
    [InlineData("long", "-9223372036854775808", "-9223372036854775808")]
    [InlineData("float", "0.75", "0.75")]
    [InlineData("float", " -1.5E-3 ", "-0.0015")]
    [InlineData("float", "1,000.5", "1000.5")]
    [InlineData("normalized", "50", "0.5")]
    [InlineData("normalized", "-3", "0")]
    [InlineData("normalized", "250", "1")]
    [InlineData("normalized", "0.5", "0.005")]
    [InlineData("normalized/10", "5", "0.5")]
    [InlineData("color", "-16776961", "Color32 { r = 0, g = 0, b = 255, a = 255 }")]
    [InlineData("color", "16711680", "Color32 { r = 255, g = 0, b = 0, a = 0 }")]
    [InlineData("color", "-1", "Color32 { r = 255, g = 255, b = 255, a = 255 }")]
    [InlineData("strings", "", "")]
    [InlineData("strings", "30", "30")]
    [InlineData("strings", "a&b&", "a|b|")]
    [InlineData("strings", "x%26y&a+b", "x&y|a b")]
    [InlineData("strings", "a%2Bb", "a+b")]
    public void A_typed_base_converts_the_value_text(string kind, string text, string expected)
    {
        // German culture uses a comma for decimals and a dot for groups, so any parse that
        // followed the current culture would misread "0.75" or "1,000.5". The old culture is
        // restored in the finally block so that later tests on this thread are unaffected.
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var (rig, controller) = Make(kind);
            rig.DeliverSetting("k", text);
            // Exactly one value must arrive. For example, "250" as normalized is 250 / 100 = 2.5,
            // held to 1, and the color -16776961 is 0xFF0000FF, which is opaque blue. For strings,
            // splitting on '&' comes before decoding, so "%26" ends up as a literal '&' inside a
            // piece.
            var got = Assert.Single(((IRecordingController)controller).Received);
            Assert.Equal(expected, Convert.ToString(got, CultureInfo.InvariantCulture));
            Assert.Empty(rig.Exceptions);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// The rows sit just past what each type accepts: 2147483648 is one above the int maximum, and
    /// "%C3" is the first byte of a two-byte UTF-8 sequence with no second byte. "NaN" and
    /// "Infinity" are rejected even though .NET float parsing can accept them.
    /// </summary>
    [Theory]
    [InlineData("bool", "1")]
    [InlineData("bool", "")]
    [InlineData("int", "2147483648")]
    [InlineData("int", "1.5")]
    [InlineData("int", "")]
    [InlineData("long", "9223372036854775808")]
    [InlineData("float", "abc")]
    [InlineData("float", "NaN")]
    [InlineData("normalized", "Infinity")]
    [InlineData("color", "red")]
    [InlineData("color", "#FF0000")]
    [InlineData("strings", "%C3")]
    public void A_text_that_does_not_convert_is_logged_and_the_next_value_is_handled(string kind, string text)
    {
        var (rig, controller) = Make(kind);
        var received = ((IRecordingController)controller).Received;

        rig.DeliverSetting("k", text);

        Assert.Empty(received);
        var entry = Assert.Single(rig.Exceptions);
        // The log context is the controller itself, which shows that the error was caught at the
        // controller and not further up at the proxy.
        Assert.Same(controller, entry.Context);
        Assert.NotNull(entry.Exception);

        // A failed conversion must leave the registration in place. "1" is valid for the other
        // kinds, but bool rejects it, so bool gets "true".
        rig.DeliverSetting("k", kind == "bool" ? "true" : "1");
        Assert.Single(received);
    }

    [Fact]
    public void An_error_while_applying_a_value_is_caught_by_the_guard_and_the_hub_goes_on()
    {
        FailingInteger? failing = null;
        var observed = new List<string>();
        var rig = new MessagingRig(s => failing = MessagingRig.Add<FailingInteger>(s, "k"));
        using var _ = rig.Enter();
        Settings.OnSettingChange += (k, v) => observed.Add(v);

        rig.DeliverSetting("k", "3");

        // The 3 is recorded although applying it throws, so the failure comes after a successful
        // conversion. The observer still sees "3" because the guard keeps the exception from
        // reaching the hub.
        Assert.Equal([3], failing!.Received);
        Assert.Equal("apply failed", Assert.Single(rig.Exceptions).Message);
        Assert.Equal(["3"], observed);
    }

    [Fact]
    public void The_ConvertAndroidColor_bytes_are_alpha_red_green_blue_from_the_top()
    {
        // The top byte 0x78 is alpha, which Color32 takes last, so it moves from the front of the
        // integer to the end of the argument list.
        Assert.Equal(new Color32(0x12, 0x34, 0x56, 0x78), ColorSettingController.ConvertAndroidColor(0x78123456));
        // 0x80FFEEDD does not fit a positive int, hence the unchecked cast. With the sign bit set,
        // alpha must still come out as 0x80.
        Assert.Equal(new Color32(0xFF, 0xEE, 0xDD, 0x80), ColorSettingController.ConvertAndroidColor(unchecked((int)0x80FFEEDD)));
        Assert.Equal(new Color32(0, 0, 0, 0), ColorSettingController.ConvertAndroidColor(0));
    }

    [Fact]
    public void Controllers_register_at_creation_with_the_key_they_have_then()
    {
        RecordingText? first = null, second = null, empty = null;
        var rig = new MessagingRig(s =>
        {
            first = MessagingRig.Add<RecordingText>(s, "shared");
            second = MessagingRig.Add<RecordingText>(s, "shared");
            empty = MessagingRig.Add<RecordingText>(s, "");
        });
        // Renaming after creation does not move the registration: "shared" still reaches this
        // controller and "renamed" reaches nobody. The empty string is an ordinary key, so the
        // third controller gets "=e".
        first!.SettingKey = "renamed";

        rig.DeliverSetting("shared", "v");
        rig.DeliverSetting("renamed", "lost");
        rig.DeliverSetting("", "e");

        Assert.Equal(["shared=v"], first.Received);
        Assert.Equal(["shared=v"], second!.Received);
        Assert.Equal(["=e"], empty!.Received);
    }

    [Fact]
    public void A_value_sent_before_a_controller_exists_is_lost_for_it()
    {
        // Values are not replayed: the "1" goes out before any controller exists, and one added
        // later does not receive it.
        var rig = new MessagingRig();
        rig.DeliverSetting("k", "1");
        var late = rig.Scene.CreateObject("late").AddComponent<RecordingInteger>();
        late.SettingKey = "k";
        // Creation already ran with the empty key: a key set afterwards is never read.
        rig.DeliverSetting("k", "2");
        Assert.Empty(late.Received);

        // An inactive object defers the creation step until it is activated, so the key can be set first.
        var holder = rig.Scene.CreateObject("on time");
        holder.SetActive(false);
        var onTime = holder.AddComponent<RecordingInteger>();
        onTime.SettingKey = "k";
        holder.SetActive(true);
        rig.DeliverSetting("k", "3");
        Assert.Equal([3], onTime.Received);
    }

    [Fact]
    public void A_raw_text_controller_has_no_guard_and_its_error_ends_the_dispatch()
    {
        RecordingText? text = null, after = null;
        var rig = new MessagingRig(s =>
        {
            text = MessagingRig.Add<RecordingText>(s, "k");
            after = MessagingRig.Add<RecordingText>(s, "k");
        });
        using var _ = rig.Enter();
        var observed = new List<string>();
        Settings.OnSettingChange += (k, v) => observed.Add(v);

        // This text makes the first controller throw. With no guard around it, the exception
        // leaves the hub's loop, so the second controller and the observers are skipped, and it is
        // logged with the proxy as context.
        rig.DeliverSetting("k", "boom");

        Assert.Empty(after!.Received);
        Assert.Empty(observed);
        var entry = Assert.Single(rig.Exceptions);
        Assert.Equal("text controller failed", entry.Message);
        Assert.Same(rig.Proxy, entry.Context);
    }
}
