/*
 * Checks the settings that turn a text value into camera behaviour: which mode is registered, how
 * fast the view and the drift move, and where the tilt starts. The tests call OnSettingChange
 * directly, then read the static CameraController state or the component that the setting acts on.
 * BuildModes supplies a scene with most of the modes for the tests that switch them; the others
 * build only the components they need. A refused value is not thrown to the caller but ends up in
 * the rig's Exceptions, so tests count those as well as the state left behind.
 */
namespace Tarn.Tests;

public sealed class CameraBehaviourSettingsTests
{
    private sealed class ModeScene
    {
        public CameraRig Rig = null!;
        public ScrollTypeSetting Setting = null!;
        public RecordingScroller Scroller = null!;
        public readonly Dictionary<string, CameraControllerBehaviourBase> Behaviours = new();

        /// <summary>
        /// Names in registration order, which the tests compare exactly. The cast needs every
        /// registered behaviour to be a scene component, as those added by BuildModes are.
        /// </summary>
        public string[] Registered => CameraController.Behaviours.Select(b => ((SceneComponent)b).Name).ToArray();
    }

    // Every mode behaviour but OffsetMomentum, plus drift and limits; all register themselves at start.
    private static ModeScene BuildModes(Vec3 cameraPosition = default)
    {
        var m = new ModeScene();
        m.Rig = new CameraRig(r =>
        {
            m.Scroller = r.DefaultRecorder();
            m.Behaviours["Scrolling"] = r.Add<Scrolling>("Scrolling");
            m.Behaviours["Offset"] = r.Add<Offset>("Offset");
            m.Behaviours["Gyro"] = r.Add<Gyro>("Gyro");
            m.Behaviours["Accelerometer"] = r.Add<Accelerometer>("Accelerometer");
            m.Behaviours["GyroMomentum"] = r.Add<GyroMomentum>("GyroMomentum");
            m.Behaviours["Drift"] = r.Add<AutomaticMovement>("Drift");
            m.Behaviours["Limits"] = r.Add<Limits>("Limits");
            m.Setting = r.Add<ScrollTypeSetting>("ScrollType");
        }, cameraPosition: cameraPosition);
        // This frame lets the components start, so the self-registered behaviours are in the list
        // before a test picks a mode.
        m.Rig.Step();
        return m;
    }

    [Fact]
    public void The_mode_setting_has_its_default_key()
    {
        // The settings are made with new, outside any scene, so this sees the key each one carries
        // before anything assigns another.
        Assert.Equal("Camera.ScrollingType", new ScrollTypeSetting().SettingKey);
        Assert.Equal("Camera.ScrollingSensitivity", new ScrollingSensitivitySetting().SettingKey);
        Assert.Equal("Camera.AutomaticMovement.ChangeDirection", new AutomaticMovementChangeDirectionSetting().SettingKey);
        Assert.Equal("Camera.AutomaticMovement.SpeedRatio", new AutomaticMovementSpeedRationSetting().SettingKey);
        Assert.Equal("", new AutomaticMovementSpeedSetting().SettingKey);
        Assert.Equal("", new CameraBehaviourSetting().SettingKey);
        Assert.Equal("", new GyroscopeMomentumYBasePositionSetting().SettingKey);
    }

    /// <summary>
    /// Drift and Limits are not modes, so they keep their places and the chosen mode is appended
    /// after them. Text from the first ampersand on is dropped. Gyroscope falls back to
    /// Accelerometer when the device has no gyroscope. A known mode that the scene lacks still
    /// clears the old ones and recentres the view, without an error.
    /// </summary>
    [Theory]
    [InlineData("Offset", true, new[] { "Drift", "Limits", "Offset" })]
    [InlineData("Offset&ignored&", true, new[] { "Drift", "Limits", "Offset" })]
    [InlineData("Disabled", true, new[] { "Drift", "Limits" })]
    [InlineData("Gyroscope", true, new[] { "Drift", "Limits", "Gyro" })]
    [InlineData("Gyroscope", false, new[] { "Drift", "Limits", "Accelerometer" })]
    [InlineData("GyroscopeMomentum", true, new[] { "Drift", "Limits", "GyroMomentum" })]
    [InlineData("OffsetMomentum", true, new[] { "Drift", "Limits" })] // the scene has none
    public void A_mode_replaces_every_mode_behaviour_and_recentres_the_view(string value, bool hasGyroscope, string[] registered)
    {
        var start = new Vec3(1f, 2f, -10f);
        var m = BuildModes(start);
        using var _ = m.Rig.Enter();
        m.Rig.Engine.Input.SupportsGyroscope = hasGyroscope;
        // Camera and view are both moved away first; otherwise the checks for the reset would pass
        // with no reset at all.
        m.Rig.Cam.Transform.Position = new Vec3(5f, 5f, 5f);
        CameraController.Scrolling = new Vec3(0.1f, 0.2f, 0.3f);
        m.Setting.OnSettingChange(m.Setting.SettingKey, value);
        Assert.Equal(registered, m.Registered);
        Assert.Equal(new Vec3(0.5f), CameraController.Scrolling);
        Assert.Equal(start, m.Rig.Cam.Transform.Position);
        Assert.Empty(m.Rig.Exceptions);
    }

    [Fact]
    public void Offset_after_Scrolling_runs_its_registration_and_a_repeat_moves_it_to_the_end()
    {
        var m = BuildModes();
        using var _ = m.Rig.Enter();
        m.Setting.OnSettingChange(m.Setting.SettingKey, "Scrolling");
        // Set before the switch and with no frame stepped afterwards, so currentOffset can only
        // get this value from the registration itself.
        m.Rig.Engine.WallpaperHost.Offset = new Vec2(0.75f, 0.25f);
        m.Setting.OnSettingChange(m.Setting.SettingKey, "Offset");
        Assert.Equal(new Vec2(0.75f, 0.25f), ((Offset)m.Behaviours["Offset"]).currentOffset);

        // The toggle can put a second mode beside the chosen one, which the mode setting alone
        // would not do.
        var toggle = m.Rig.Add<CameraBehaviourSetting>("Toggle", t => t.behaviour = m.Behaviours["Scrolling"]);
        toggle.OnSettingChange("", "true");
        Assert.Equal(new[] { "Drift", "Limits", "Offset", "Scrolling" }, m.Registered);

        // Offset is already registered, so a plain second registration would be ignored and keep
        // the old offset. The mode setting unregisters every mode first, which removes Scrolling
        // and makes Offset register anew and read (0.1, 0.2).
        m.Rig.Engine.WallpaperHost.Offset = new Vec2(0.1f, 0.2f);
        m.Setting.OnSettingChange(m.Setting.SettingKey, "Offset");
        Assert.Equal(new[] { "Drift", "Limits", "Offset" }, m.Registered);
        Assert.Equal(new Vec2(0.1f, 0.2f), ((Offset)m.Behaviours["Offset"]).currentOffset);
    }

    [Theory]
    [InlineData("Sideways")]
    [InlineData("")]
    public void An_unknown_mode_leaves_no_mode_registered_and_the_view_where_it_is(string value)
    {
        var m = BuildModes();
        using var _ = m.Rig.Enter();
        CameraController.Scrolling = new Vec3(0.1f, 0.2f, 0.3f);
        // The old modes are gone although the value is refused, but the recentring is not reached:
        // the view keeps the vector written above. The failure is logged once and not thrown.
        m.Setting.OnSettingChange(m.Setting.SettingKey, value);
        Assert.Equal(new[] { "Drift", "Limits" }, m.Registered);
        Assert.Equal(new Vec3(0.1f, 0.2f, 0.3f), CameraController.Scrolling);
        var error = Assert.Single(m.Rig.Exceptions);
        Assert.Contains("not a scrolling mode", error.Message);
    }

    [Fact]
    public void The_behaviour_switch_registers_and_unregisters_without_a_reset()
    {
        var m = BuildModes();
        using var _ = m.Rig.Enter();
        var toggle = m.Rig.Add<CameraBehaviourSetting>("Toggle");
        toggle.behaviour = m.Behaviours["Limits"];
        CameraController.Scrolling = new Vec3(0.2f);
        // Case and surrounding blanks do not matter in the text.
        toggle.OnSettingChange("", " FALSE ");
        Assert.DoesNotContain("Limits", m.Registered);
        // Repeating a state must do nothing: a second false finds Limits already gone, and a
        // second true must not list it twice.
        toggle.OnSettingChange("", "false");
        toggle.OnSettingChange("", "True");
        toggle.OnSettingChange("", "true");
        Assert.Single(m.Registered, n => n == "Limits");
        Assert.Equal(new Vec3(0.2f), CameraController.Scrolling);
        // A switch with no behaviour assigned accepts a value quietly.
        toggle.behaviour = null;
        toggle.OnSettingChange("", "true");
        Assert.Empty(m.Rig.Exceptions);
    }

    /// <summary>
    /// The text is divided by 100 and clamped to 0..1, so 150 counts as 1 and -10 as 0. The factor
    /// then follows a curve: 0.25 gives 0.5, 0.5 gives 1 and 1 gives 4, so the middle of the slider
    /// means unchanged speed.
    /// </summary>
    [Theory]
    [InlineData("50", 0.5f, 1f)]
    [InlineData("100", 1f, 4f)]
    [InlineData("25", 0.25f, 0.5f)]
    [InlineData("150", 1f, 4f)]
    [InlineData("-10", 0f, 0f)]
    public void Sensitivity_and_speed_ratio_come_from_a_0_to_100_value(string text, float normalised, float factor)
    {
        var rig = new CameraRig(r =>
        {
            r.Add<ScrollingSensitivitySetting>("Sensitivity");
            r.Add<AutomaticMovementSpeedRationSetting>("Ratio");
        });
        using var _ = rig.Enter();
        rig.Scene.Find("Sensitivity")!.GetComponent<ScrollingSensitivitySetting>()!.OnSettingChange("k", text);
        rig.Scene.Find("Ratio")!.GetComponent<AutomaticMovementSpeedRationSetting>()!.OnSettingChange("k", text);
        Assert.Equal(normalised, CameraController.ScrollingSensitivityNormalized, 6);
        Assert.Equal(factor, CameraController.ScrollingSensitivity, 6);
        Assert.Equal(normalised, CameraController.AutomaticMovementSpeedRatioNormalized, 6);
        Assert.Equal(factor, CameraController.AutomaticMovementSpeedRatio, 6);
    }

    /// <summary>
    /// The text NaN can be parsed as a float in .NET, so it stands for values that are numbers in
    /// form but must still be refused.
    /// </summary>
    [Theory]
    [InlineData("fast")]
    [InlineData("NaN")]
    public void A_bad_sensitivity_is_logged_and_the_factor_kept(string text)
    {
        var rig = new CameraRig(r => r.Add<ScrollingSensitivitySetting>("Sensitivity"));
        using var _ = rig.Enter();
        // A value other than the default 0.5 or the ends, so a fall back to one of those would be
        // noticed.
        CameraController.ScrollingSensitivityNormalized = 0.75f;
        rig.Scene.Find("Sensitivity")!.GetComponent<ScrollingSensitivitySetting>()!.OnSettingChange("k", text);
        Assert.Equal(0.75f, CameraController.ScrollingSensitivityNormalized);
        Assert.Single(rig.Exceptions);
    }

    /// <summary>
    /// The sign gives the direction and the size goes through the 0 to 100 curve. With a scene
    /// speed of 0.02, 100 gives 0.02 * 4 = 0.08, -50 gives -0.02 * 1 and 25 gives 0.02 * 0.5 =
    /// 0.01.
    /// </summary>
    [Theory]
    [InlineData("-100", -0.08f)]
    [InlineData("100", 0.08f)]
    [InlineData("50", 0.02f)]
    [InlineData("-50", -0.02f)]
    [InlineData("25", 0.01f)]
    [InlineData("0", 0f)]
    public void The_drift_speed_scales_the_scene_speed_through_the_curve(string text, float speedX)
    {
        AutomaticMovement? drift = null;
        AutomaticMovementSpeedSetting? setting = null;
        var rig = new CameraRig(r =>
        {
            r.DefaultRecorder();
            drift = r.Add<AutomaticMovement>("Drift", d => d.speed = new Vec2(0.02f, 0f));
            setting = r.Add<AutomaticMovementSpeedSetting>("Speed");
        });
        // The setting captures the drift's scene speed when it starts, so a frame must run before
        // the speed is overwritten below.
        rig.Step();
        Assert.Equal(new Vec2(0.02f, 0f), setting!.baseSpeed);
        drift!.speed = new Vec2(-0.5f, 0f); // a bounce or an earlier value: the captured base is what counts
        setting.OnSettingChange("k", text);
        VecAssert.Near(new Vec2(speedX, 0f), drift.speed, 1e-7f);
    }

    [Fact]
    public void Drift_settings_without_a_drift_change_nothing_and_log_the_reason()
    {
        var rig = new CameraRig(r =>
        {
            r.Add<AutomaticMovementSpeedSetting>("Speed");
            r.Add<AutomaticMovementChangeDirectionSetting>("Bounce");
        });
        rig.Step();
        rig.Scene.Find("Speed")!.GetComponent<AutomaticMovementSpeedSetting>()!.OnSettingChange("speed", "80");
        rig.Scene.Find("Bounce")!.GetComponent<AutomaticMovementChangeDirectionSetting>()!.OnSettingChange("bounce", "true");
        // One error for each setting: the first failure is logged, not thrown, so the second
        // setting still gets its turn.
        Assert.Equal(2, rig.Exceptions.Count);
        Assert.All(rig.Exceptions, e => Assert.Contains("AutomaticMovement", e.Message));
    }

    [Fact]
    public void The_bounce_setting_reaches_the_scene_drift()
    {
        AutomaticMovement? drift = null;
        var rig = new CameraRig(r =>
        {
            drift = r.Add<AutomaticMovement>("Drift");
            r.Add<AutomaticMovementChangeDirectionSetting>("Bounce");
        });
        var bounce = rig.Scene.Find("Bounce")!.GetComponent<AutomaticMovementChangeDirectionSetting>()!;
        bounce.OnSettingChange(bounce.SettingKey, "True");
        Assert.True(drift!.ChangeDirection);
        // Only the words for true and false are taken; the digit is refused with one logged error,
        // and the flag set just before stays on.
        bounce.OnSettingChange(bounce.SettingKey, "1");
        Assert.True(drift.ChangeDirection, "a refused text leaves the flag alone");
        Assert.Single(rig.Exceptions);
    }

    /// <summary>
    /// y is 1 - value / 100 with the value held to the range, so 25 gives 0.75 and 250 counts as
    /// 100 and gives 0.
    /// </summary>
    [Theory]
    [InlineData("25", 0.75f)]
    [InlineData("0", 1f)]
    [InlineData("100", 0f)]
    [InlineData("250", 0f)]
    public void The_tilt_base_point_runs_backwards_and_moves_the_view_at_once(string text, float y)
    {
        GyroMomentum? gm = null;
        GyroscopeMomentumYBasePositionSetting? setting = null;
        var rig = new CameraRig(r =>
        {
            gm = r.Add<GyroMomentum>("GyroMomentum");
            setting = r.Add<GyroscopeMomentumYBasePositionSetting>("Base");
        });
        using var _ = rig.Enter();
        Assert.Equal(100, setting!.MaxValue);
        CameraController.Scrolling = new Vec3(0.3f, 0.5f, 0.6f);
        // No frame is stepped before the checks, so the call itself must write y, leave x and z
        // alone and store the start point in GyroMomentum.
        setting.OnSettingChange("k", text);
        Assert.Equal(new Vec3(0.3f, y, 0.6f), CameraController.Scrolling);
        Assert.Equal(y, gm!.YStartPoint);
    }

    [Fact]
    public void The_tilt_base_point_without_a_GyroMomentum_still_moves_the_view()
    {
        var rig = new CameraRig(r => r.Add<GyroscopeMomentumYBasePositionSetting>("Base"));
        using var _ = rig.Enter();
        // The view moves to 1 - 0.25 = 0.75 even though there is no component to store the start
        // point in; the lack is reported once.
        rig.Scene.Find("Base")!.GetComponent<GyroscopeMomentumYBasePositionSetting>()!.OnSettingChange("k", "25");
        Assert.Equal(0.75f, CameraController.Scrolling.Y);
        Assert.Contains("GyroMomentum", Assert.Single(rig.Exceptions).Message);
    }
}
