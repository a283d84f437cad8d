namespace Tarn.Desktop.Tests;

/// <summary>
/// A wallpaper started as render and window start it, headless: overrides answer the scene's "listSettings",
/// the user's settings are left alone, and the page, orientation and tilt hold from the first frame.
/// </summary>
[Collection("StaticHubs")]
public sealed class WallpaperSessionTests : IDisposable
{
    private readonly TestWallpaper wallpaper = new();
    private readonly TempFolder config = new();

    public WallpaperSessionTests() => ResetHubs();

    public void Dispose()
    {
        ResetHubs();
        wallpaper.Dispose();
        config.Dispose();
    }

    [Fact]
    public void Overrides_answer_list_settings_and_no_user_settings_file_is_read_or_written()
    {
        // A value the user chose earlier: a render must not see it.
        var userStore = UserSettingsStore.ForWallpaper(Path.GetFileName(wallpaper.Folder), config.Path);
        userStore.Save(new Dictionary<string, string?> { ["Drift.Ratio"] = "0.9" });
        string before = File.ReadAllText(userStore.FilePath);

        var wire = new List<string>();
        using (var session = WallpaperSession.Open(wallpaper.Folder, new SessionOptions
               {
                   ConfigRoot = config.Path,
                   Overrides = [new("Camera.ScrollingSensitivity", "80")],
                   WireObserver = (d, text) => { if (d == WireDirection.ToScene) wire.Add(text); },
               }))
        {
            for (int i = 0; i < 3; i++) session.Engine.Step(1f / 30f);
        }
        Assert.Equal(2, wire.Count);
        Assert.Contains(wire, t => t.Contains("Camera.ScrollingSensitivity") && t.Contains("80"));
        Assert.Contains(wire, t => t.Contains("Drift.Ratio") && t.Contains("0.5"));
        Assert.Equal(0.8f, CameraController.ScrollingSensitivityNormalized, 4);
        Assert.Equal(before, File.ReadAllText(userStore.FilePath));
        Assert.Equal([UserSettingsStore.FileName, UserSettingsStore.LockFileName], Directory.GetFiles(userStore.Folder).Select(Path.GetFileName).Order());
    }

    [Theory]
    [InlineData("No.Such.Key", "1", "has no setting 'No.Such.Key'")]
    [InlineData("Drift.Ratio", "7", "outside 0 to 1")]
    public void A_wrong_override_refuses_the_session(string key, string value, string message)
    {
        var ex = Assert.Throws<WallpaperLoadException>(() => WallpaperSession.Open(wallpaper.Folder, new SessionOptions { Overrides = [new(key, value)] }));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void Page_orientation_and_tilt_hold_from_the_first_frame()
    {
        using var session = WallpaperSession.Open(wallpaper.Folder, new SessionOptions
        {
            ScreenSize = (180, 320),
            Orientation = ScreenOrientation.Landscape,
            PageCount = 3,
            Page = 0,
            Tilt = new Vec2(30f, 0f),
        });
        var engine = session.Engine;
        Assert.Equal((320, 180), (engine.Screen.Width, engine.Screen.Height));
        for (int i = 0; i < 10; i++)
        {
            session.Device.Update(1f / 30f);
            engine.Step(1f / 30f);
            Assert.Equal(0f, engine.WallpaperHost.Offset.X);
            Assert.Equal(DeviceTilt.GravityFor(new Vec2(30f, 0f)), engine.Input.Gyroscope.Gravity);
        }
    }

    [Fact]
    public void A_restart_keeps_the_phone_and_the_stored_values_and_the_new_scene_is_not_sent_the_scene_s_own_key()
    {
        using var own = new TestWallpaper((file, text) => file == "settings.json" ? text.Replace("\"default\": 0.5", "\"default\": null", StringComparison.Ordinal) : text);
        var wire = new List<string>();
        var session = WallpaperSession.Open(own.Folder, new SessionOptions
        {
            UseUserSettings = true,
            ConfigRoot = config.Path,
            ScreenSize = (180, 320),
            PageCount = 3,
            Page = 0,
            WireObserver = (d, text) => { if (d == WireDirection.ToScene) wire.Add(text); },
        });
        try
        {
            Steps(session, 3);
            Assert.DoesNotContain(wire, t => t.Contains("Drift.Ratio", StringComparison.Ordinal));
            session.HostApp!.SetValue("Drift.Ratio", 0.9);
            Steps(session, 2);
            // The controller divides by its full scale of 100.
            Assert.Equal(0.009f, CameraController.AutomaticMovementSpeedRatioNormalized, 4);
            session.Device.Rotate();
            session.Device.Dpi = 300f;
            session.Device.Tilt.Pinned = true;
            session.Device.Tilt.Hold(new Vec2(20f, -10f));
            session.Engine.Time.TimeScale = 2f;

            Assert.False(session.RestartPending);
            session.HostApp.SetValue("Drift.Ratio", null);
            Assert.True(session.RestartPending, "going back to the scene's own value must ask for a restart");

            var old = session;
            wire.Clear();
            session = session.Restart();
            Assert.NotSame(old.Engine, session.Engine);
            Assert.Empty(old.Engine.LoadedScenes);
            Assert.False(session.RestartPending);
            Steps(session, 3);

            Assert.DoesNotContain(wire, t => t.Contains("Drift.Ratio", StringComparison.Ordinal));
            Assert.Contains(wire, t => t.Contains("Camera.ScrollingSensitivity", StringComparison.Ordinal));
            Assert.Equal(0.5f, CameraController.AutomaticMovementSpeedRatioNormalized, 4);
            Assert.Null(session.HostApp!.GetValue("Drift.Ratio"));
            var phone = session.Device;
            Assert.Equal((320, 180, 300f), (phone.Width, phone.Height, phone.Dpi));
            Assert.Equal((3, 0, 0f), (phone.HomeScreen.PageCount, phone.HomeScreen.Page, session.Engine.WallpaperHost.Offset.X));
            Assert.True(phone.Tilt.Pinned);
            Assert.Equal(new Vec2(20f, -10f), phone.Tilt.Angles);
            Assert.Equal(DeviceTilt.GravityFor(new Vec2(20f, -10f)), session.Engine.Input.Gyroscope.Gravity);
            Assert.Equal(2f, session.Engine.Time.TimeScale);
        }
        finally
        {
            session.Dispose();
        }
    }

    [Fact]
    public void An_empty_override_leaves_a_setting_to_the_scene()
    {
        using var own = new TestWallpaper((file, text) => file == "settings.json" ? text.Replace("\"default\": 0.5", "\"default\": 0.2", StringComparison.Ordinal) : text);
        // With a default of its own the setting has no scene's own value to take back to: empty is just no number.
        Assert.Contains("'' is not a number", Assert.Throws<WallpaperLoadException>(() => WallpaperSession.Open(own.Folder, new SessionOptions { Overrides = [new("Drift.Ratio", "")] })).Message);

        using var left = new TestWallpaper((file, text) => file == "settings.json" ? text.Replace("\"default\": 0.5", "\"default\": null", StringComparison.Ordinal) : text);
        var wire = new List<string>();
        using var session = WallpaperSession.Open(left.Folder, new SessionOptions
        {
            Overrides = [new("Drift.Ratio", "")],
            WireObserver = (d, text) => { if (d == WireDirection.ToScene) wire.Add(text); },
        });
        Steps(session, 3);
        Assert.Single(wire);
        Assert.Null(session.HostApp!.GetValue("Drift.Ratio"));
    }

    private static void Steps(WallpaperSession session, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            session.Device.Update(1f / 30f);
            session.Engine.Step(1f / 30f);
        }
    }

    private static void ResetHubs()
    {
        EventsProxy.Reset();
        Settings.Reset();
        CameraController.ResetStatics();
    }
}
