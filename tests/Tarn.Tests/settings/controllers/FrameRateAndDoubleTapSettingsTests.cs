/*
 * Tests two controllers that apply settings to the engine: one sets the target frame rate and
 * vertical sync, the other enables or disables the component that opens the settings screen on a
 * double tap. Each test builds a scene in the rig's callback, delivers setting texts, and reads
 * the result from the engine's pacing, the tap component or the log. Options such as
 * DefaultFrameRate must be set inside that callback, because the frame rate controller already
 * applies them at creation.
 */
namespace Tarn.Tests;

public sealed class FrameRateAndDoubleTapSettingsTests
{
    private const string RateLine = "FramesPerSecondSettingController.setFrameRate: ";

    /// <summary>
    /// configure runs while creation is still pending, so the options it sets are the ones the
    /// controller applies first.
    /// </summary>
    private static MessagingRig FrameRateScene(Action<FramesPerSecondSettingController>? configure = null) =>
        new(s =>
        {
            var controller = MessagingRig.Add<FramesPerSecondSettingController>(s, "FramesPerSecond");
            configure?.Invoke(controller);
        });

    /// <summary>
    /// Filtering by prefix keeps unrelated debug messages out of the count, so tests can require an
    /// exact sequence of applied rates.
    /// </summary>
    private static IEnumerable<string> RateLines(MessagingRig rig) =>
        rig.Log.OfLevel(LogLevel.Debug).Select(e => e.Message).Where(m => m.StartsWith(RateLine, StringComparison.Ordinal));

    [Fact]
    public void Creation_turns_vertical_sync_off_and_applies_the_default_rate()
    {
        var rig = FrameRateScene();
        Assert.Equal(0, rig.Engine.Pacing.VSyncCount);
        Assert.Equal(30, rig.Engine.Pacing.TargetFrameRate);
        Assert.Equal([RateLine + "30"], RateLines(rig));
    }

    [Fact]
    public void Without_SetVSyncToZero_the_vertical_sync_count_is_left_alone()
    {
        var rig = FrameRateScene(c => { c.SetVSyncToZero = false; c.DefaultFrameRate = 24; });
        // The pacing starts with a count of 1, so an unchanged 1 shows that the controller did not
        // touch it.
        Assert.Equal(1, rig.Engine.Pacing.VSyncCount);
        Assert.Equal(24, rig.Engine.Pacing.TargetFrameRate);
    }

    /// <summary>
    /// The bounds 10 and 60 are both included. A number outside them falls back to 30 silently,
    /// while text that is not a whole number falls back and also logs an exception. Only the first
    /// '&amp;' piece counts, and spaces around it are ignored.
    /// </summary>
    [Theory]
    [InlineData("60", 60, false)]
    [InlineData("10", 10, false)]
    [InlineData("61", 30, false)]
    [InlineData("9", 30, false)]
    [InlineData("-45", 30, false)]
    [InlineData("abc", 30, true)]
    [InlineData("", 30, true)]
    [InlineData("45&", 45, false)]
    [InlineData(" 45 &x&", 45, false)]
    [InlineData("45.5", 30, true)]
    [InlineData("%FF", 30, true)]
    public void A_rate_in_bounds_is_applied_and_anything_else_gives_the_default(string text, int applied, bool logsException)
    {
        var rig = FrameRateScene();
        rig.Engine.Pacing.TargetFrameRate = 50; // not the default, so a fall-back shows

        rig.DeliverSetting("FramesPerSecond", text);

        Assert.Equal(applied, rig.Engine.Pacing.TargetFrameRate);
        // The first line comes from creation and the second from the delivered value. The second
        // is logged even when it repeats 30.
        Assert.Equal([RateLine + "30", RateLine + applied], RateLines(rig));
        Assert.Equal(logsException ? 1 : 0, rig.Exceptions.Count);
    }

    [Fact]
    public void A_default_outside_the_bounds_is_still_used()
    {
        var rig = FrameRateScene(c => c.DefaultFrameRate = 120);
        // 200 is out of bounds, so the default applies. The default is not checked against the
        // bounds itself, so 120 goes through.
        rig.DeliverSetting("FramesPerSecond", "200");
        Assert.Equal(120, rig.Engine.Pacing.TargetFrameRate);
    }

    [Fact]
    public void Double_tap_setting_switches_the_tap_component_and_a_missing_one_is_logged()
    {
        TapToOpenSettings? tap = null;
        var rig = new MessagingRig(s =>
        {
            tap = s.CreateObject("Wallpaper").AddComponent<TapToOpenSettings>();
            MessagingRig.Add<OpenSettingsOnDoubleTapController>(s, "OpenSettingsOnDoubleTap");
        });

        rig.DeliverSetting("OpenSettingsOnDoubleTap", "false");
        Assert.False(tap!.Enabled);
        rig.DeliverSetting("OpenSettingsOnDoubleTap", "TRUE");
        Assert.True(tap.Enabled);
        Assert.Empty(rig.Exceptions);

        // The component is looked up when a value arrives, and an inactive object is not found.
        // The switch therefore stays as it was and the error names the missing type.
        tap.SceneObject.SetActive(false);
        rig.DeliverSetting("OpenSettingsOnDoubleTap", "false");
        Assert.True(tap.Enabled, "a tap component on an inactive object is not found");
        Assert.Contains("TapToOpenSettings", Assert.Single(rig.Exceptions).Message);
    }

    [Fact]
    public void Both_controllers_added_without_a_key_listen_to_their_default_keys()
    {
        TapToOpenSettings? tap = null;
        var rig = new MessagingRig(s =>
        {
            tap = s.CreateObject("Wallpaper").AddComponent<TapToOpenSettings>();
            // No key is assigned here, unlike with MessagingRig.Add, so the controllers must bring
            // their own default keys.
            s.CreateObject("Rate").AddComponent<FramesPerSecondSettingController>();
            s.CreateObject("Tap").AddComponent<OpenSettingsOnDoubleTapController>();
        });

        rig.DeliverSetting("FramesPerSecond", "45");
        rig.DeliverSetting("OpenSettingsOnDoubleTap", "false");

        Assert.Equal(45, rig.Engine.Pacing.TargetFrameRate);
        Assert.False(tap!.Enabled);
    }

    [Fact]
    public void A_disabled_tap_component_opens_no_settings_screen()
    {
        var rig = new MessagingRig(s =>
        {
            s.CreateObject("Wallpaper").AddComponent<TapToOpenSettings>();
            MessagingRig.Add<OpenSettingsOnDoubleTapController>(s, "OpenSettingsOnDoubleTap");
        });
        int opened = 0;
        rig.Engine.WallpaperHost.OpenSettingsRequested += () => opened++;

        void DoubleTap()
        {
            for (int i = 0; i < 2; i++)
            {
                // A tap is one frame with a touch in its Began phase and one frame without
                // touches. At 0.05 s per step, the second touch begins 0.1 s after the first.
                rig.Engine.Input.SetTouches([new TouchData(0, new Vec2(5, 5), default, default, 0f, 1, TouchPhase.Began)]);
                rig.Engine.Step(0.05f);
                rig.Engine.Input.SetTouches([]);
                rig.Engine.Step(0.05f);
            }
        }

        // The first double tap proves that the gesture works in this scene. Without it, an
        // unchanged count after disabling would prove nothing.
        DoubleTap();
        Assert.Equal(1, opened);
        rig.DeliverSetting("OpenSettingsOnDoubleTap", "false");
        DoubleTap();
        Assert.Equal(1, opened);
    }
}
