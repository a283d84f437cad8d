/*
 * Exercises a wallpaper session without a window: each test opens one on a temporary wallpaper
 * folder, often with its JSON edited first, and steps it by hand at 1/30 of a second a frame.
 * Results are read from the texts sent to the scene, the engine's state, the log and the files on
 * disk. The restart tests hold on to the engine from before the restart, because the session then
 * gives a new one, and check both: what moved over and what the old one kept.
 */
using Raylib_cs;

namespace Tarn.Desktop.Tests;

/// <summary>
/// A wallpaper started as render and window start it, headless: overrides answer the scene's "listSettings",
/// the user's settings are left alone, and the page, orientation and tilt hold from the first frame.
/// </summary>
public sealed class WallpaperSessionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a test may edit these files
    /// or fill this log without another one seeing it.
    /// </summary>
    private readonly TestWallpaper wallpaper = new();
    private readonly TempFolder config = new();
    private readonly MemoryLogSink log = new();

    /// <summary>
    /// The tests hold their sessions in using statements, so a session is closed by the time its
    /// folders are disposed of here.
    /// </summary>
    public void Dispose()
    {
        wallpaper.Dispose();
        config.Dispose();
    }

    [Fact]
    public void Overrides_answer_list_settings_and_no_user_settings_file_is_read_or_written()
    {
        // A value the user chose earlier: a render must not see it.
        var userStore = UserSettingsStore.ForWallpaper(Path.GetFileName(wallpaper.Folder), config.Path);
        // 0.9 differs from the 0.5 expected on the wire below, so a stored value that leaked into
        // the session would show.
        userStore.Save(new Dictionary<string, string?> { ["Drift.Ratio"] = "0.9" });
        string before = File.ReadAllText(userStore.FilePath);

        var wire = new List<string>();
        Engine engine;
        // The session is closed before the settings file is compared, so a write made on closing
        // would be caught too. The engine is kept in an outer variable because it is still read
        // afterwards.
        using (var session = WallpaperSession.Open(wallpaper.Folder, new SessionOptions
               {
                   ConfigRoot = config.Path,
                   Overrides = [new("Camera.ScrollingSensitivity", "80")],
                   WireObserver = (d, text) => { if (d == WireDirection.ToScene) wire.Add(text); },
               }))
        {
            engine = session.Engine;
            for (int i = 0; i < 3; i++) engine.Step(1f / 30f);
        }
        // Three frames bring the scene two texts in all, so the settings are not sent again on
        // each frame. The override arrives as 80, and the setting without one as 0.5.
        Assert.Equal(2, wire.Count);
        Assert.Contains(wire, t => t.Contains("Camera.ScrollingSensitivity") && t.Contains("80"));
        Assert.Contains(wire, t => t.Contains("Drift.Ratio") && t.Contains("0.5"));
        // The controller's values are static but belong to the engine that is entered, so they are
        // read inside Enter. The 80 sent becomes 80 / 100 = 0.8.
        using (engine.Enter()) Assert.Equal(0.8f, CameraController.ScrollingSensitivityNormalized, 4);
        Assert.Equal(before, File.ReadAllText(userStore.FilePath));
        // GetFiles promises no order, hence the sort. The list is compared whole, so an extra file
        // left by the session would fail the test as well.
        Assert.Equal([UserSettingsStore.FileName, UserSettingsStore.LockFileName], Directory.GetFiles(userStore.Folder).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// Overrides are checked while the session opens, so a bad one throws from Open and there is no
    /// session to dispose of. The cases are a key the wallpaper lacks and a number beyond its
    /// setting's range.
    /// </summary>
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
        // The size was given upright as 180 × 320; landscape turns it, so the engine sees 320 ×
        // 180.
        Assert.Equal((320, 180), (engine.Screen.Width, engine.Screen.Height));
        for (int i = 0; i < 10; i++)
        {
            session.Device.Update(1f / 30f);
            engine.Step(1f / 30f);
            // Checked inside the loop, so that the first frame counts as much as the tenth: an
            // offset or tilt that eased towards its value would fail at once. Page 0 of 3 is
            // offset 0.
            Assert.Equal(0f, engine.WallpaperHost.Offset.X);
            Assert.Equal(DeviceTilt.GravityFor(new Vec2(30f, 0f)), engine.Input.Gyroscope.Gravity);
        }
    }

    [Fact]
    public void A_restart_keeps_the_phone_and_the_stored_values_and_the_new_scene_is_not_sent_the_scene_s_own_key()
    {
        // Without a default the setting stands for the scene's own value, and its key is not sent.
        // If the text to replace were missing, the default of 0.5 would stay and the first wire
        // check below would fail.
        using var own = new TestWallpaper((file, text) => file == "settings.json" ? text.Replace("\"default\": 0.5", "\"default\": null", StringComparison.Ordinal) : text);
        var wire = new List<string>();
        using var session = WallpaperSession.Open(own.Folder, new SessionOptions
        {
            UseUserSettings = true,
            ConfigRoot = config.Path,
            ScreenSize = (180, 320),
            PageCount = 3,
            Page = 0,
            WireObserver = (d, text) => { if (d == WireDirection.ToScene) wire.Add(text); },
        }, log);
        Steps(session, 3);
        Assert.DoesNotContain(wire, t => t.Contains("Drift.Ratio", StringComparison.Ordinal));
        session.HostApp!.SetValue("Drift.Ratio", 0.9);
        Steps(session, 2);
        // The controller divides by its full scale of 100.
        using (session.Engine.Enter()) Assert.Equal(0.009f, CameraController.AutomaticMovementSpeedRatioNormalized, 4);
        var phone = session.Device;
        // These are changed on the running phone and differ from the options given to Open, so a
        // restart that only applied the options again would lose them. Rotating makes 180 × 320
        // into 320 × 180.
        phone.Rotate();
        phone.Dpi = 300f;
        phone.Tilt.Pinned = true;
        phone.Tilt.Hold(new Vec2(20f, -10f));
        session.Engine.Time.TimeScale = 2f;

        Assert.False(session.RestartPending);
        session.HostApp.SetValue("Drift.Ratio", null);
        Assert.True(session.RestartPending, "going back to the scene's own value must ask for a restart");

        // Taken before the restart, which replaces both the engine and the host app. The wire list
        // is emptied for a like reason: the 0.9 sent earlier would otherwise fail the check that
        // the new scene is not sent the key.
        var old = session.Engine;
        var oldHost = session.HostApp;
        wire.Clear();
        Assert.True(session.RestartIfRequested());
        Assert.NotSame(old, session.Engine);
        Assert.NotSame(oldHost, session.HostApp);
        Assert.Empty(old.LoadedScenes);
        Assert.False(session.RestartPending);
        Assert.False(session.RestartIfRequested(), "a restart ran twice for one request");
        Steps(session, 3);

        Assert.DoesNotContain(wire, t => t.Contains("Drift.Ratio", StringComparison.Ordinal));
        // Another setting did arrive, so the missing key above is not just a sign that nothing was
        // sent.
        Assert.Contains(wire, t => t.Contains("Camera.ScrollingSensitivity", StringComparison.Ordinal));
        // The new engine's hubs start as a new process's; the old engine keeps what its wallpaper set.
        using (session.Engine.Enter()) Assert.Equal(0.5f, CameraController.AutomaticMovementSpeedRatioNormalized, 4);
        using (old.Enter()) Assert.Equal(0.009f, CameraController.AutomaticMovementSpeedRatioNormalized, 4);
        Assert.Null(session.HostApp!.GetValue("Drift.Ratio"));
        // The same phone, now on the new engine.
        Assert.Same(phone, session.Device);
        Assert.Equal((320, 180, 300f), (session.Engine.Screen.Width, session.Engine.Screen.Height, session.Engine.Screen.Dpi));
        Assert.Equal((3, 0, 0f), (phone.HomeScreen.PageCount, phone.HomeScreen.Page, session.Engine.WallpaperHost.Offset.X));
        Assert.True(phone.Tilt.Pinned);
        Assert.Equal(new Vec2(20f, -10f), phone.Tilt.Angles);
        Assert.Equal(DeviceTilt.GravityFor(new Vec2(20f, -10f)), session.Engine.Input.Gyroscope.Gravity);
        Assert.Equal(2f, session.Engine.Time.TimeScale);
        Assert.Contains("started afresh: " + WallpaperSession.SettingRestartReason, string.Join("\n", log.Entries.Select(e => e.Message)));
    }

    [Fact]
    public void After_a_restart_the_window_s_objects_reach_only_the_new_engine_and_a_double_tap_opens_the_settings_once()
    {
        // Two edits: the null default lets the test ask for a restart by clearing the value, and
        // the added object carries the component that turns a double tap into a request to open
        // the settings.
        using var tappable = new TestWallpaper((file, text) => file switch
        {
            "settings.json" => text.Replace("\"default\": 0.5", "\"default\": null", StringComparison.Ordinal),
            "main.scene.json" => text.Replace("""{ "name": "Drift",""",
                """{ "name": "Wallpaper Host", "components": [ { "type": "TapToOpenSettings" } ] }, { "name": "Drift",""", StringComparison.Ordinal),
            _ => text,
        });
        using var session = WallpaperSession.Open(tappable.Folder, new SessionOptions { PageCount = 3 });
        // What the window makes once and keeps across restarts.
        var controls = new PreviewerControls(session.Device);
        var stepper = new FrameStepper(session, controls, new FrameFigures());
        var input = new PreviewerInput();
        int opened = 0;
        // Subscribed once, on the session and not on an engine, so the second count is reached
        // only if the session passes on the new engine's requests.
        session.OpenSettingsRequested += () => opened++;
        var layout = new PreviewerLayout(new Rectangle(0, 0, 540, 960), new Rectangle(0, 970, 540, 28), new Rectangle(600, 0, 380, 1000), true);
        // The input is fed before the frame that reads it. Engine and input are looked up through
        // the session on each call, so after a restart the same objects serve the new engine. The
        // finger is at (270, 480), the middle of the 540 × 960 rectangle.
        void Frame(bool fingerDown)
        {
            input.Update(new MouseState(new Vec2(270, 480), fingerDown, false, 0f), layout, session.Device, session.Engine.Input, false, 1f / 30f);
            Assert.True(stepper.Advance(1f / 30f));
        }
        // Down, up, down, up: four frames, about 0.13 seconds in all.
        void DoubleTap()
        {
            foreach (bool down in new[] { true, false, true, false }) Frame(down);
        }

        Frame(false);
        DoubleTap();
        Assert.Equal(1, opened);

        session.HostApp!.SetValue("Drift.Ratio", 0.9);
        session.HostApp.SetValue("Drift.Ratio", null);
        var old = session.Engine;
        Assert.True(session.RestartIfRequested());
        // Noted after the restart, so the comparisons below cover only what the later frames do.
        long oldFrames = old.Time.FrameCount;
        var oldOffset = old.WallpaperHost.Offset;

        // Turning the page moves the new engine's offset away from the old one's; otherwise the
        // last check could not tell which engine the controls reached.
        controls.Press(PreviewerKey.NextPage, false);
        Frame(false);
        DoubleTap();
        Assert.True(opened == 2, $"a double tap after the restart opened the settings {opened - 1} times");
        // The old engine is left alone: no frames, no offset, and its request no longer reaches the window.
        old.WallpaperHost.RequestOpenSettings();
        Assert.Equal(2, opened);
        Assert.Equal(oldFrames, old.Time.FrameCount);
        Assert.Equal(oldOffset, old.WallpaperHost.Offset);
        Assert.NotEqual(oldOffset, session.Engine.WallpaperHost.Offset);
    }

    [Fact]
    public void A_restart_whose_files_no_longer_open_leaves_the_wallpaper_running_until_they_are_mended()
    {
        using var session = WallpaperSession.Open(wallpaper.Folder, new SessionOptions(), log);
        Steps(session, 2);
        var running = session.Engine;

        // A file that no longer reads: nothing stops.
        string main = File.ReadAllText(wallpaper.PathOf("main.scene.json"));
        // The text is still well-formed JSON; only a name in it is wrong. TryRestart answers false
        // instead of throwing, and the engine and its loaded scene stay as they were.
        File.WriteAllText(wallpaper.PathOf("main.scene.json"), main.Replace("\"Cube\"", "\"Cub\"", StringComparison.Ordinal));
        Assert.False(session.TryRestart("its files changed."));
        Assert.Same(running, session.Engine);
        Assert.Single(running.LoadedScenes);
        Assert.Contains(log.OfLevel(LogLevel.Warning), e => e.Message.StartsWith("The wallpaper could not be started afresh, so it runs on as it was:", StringComparison.Ordinal));
        File.WriteAllText(wallpaper.PathOf("main.scene.json"), main);

        // Mended, the next restart goes through and the new engine answers the scene's "listSettings".
        Assert.True(session.TryRestart("its files changed."));
        Assert.NotSame(running, session.Engine);
        Assert.Empty(running.LoadedScenes);
        Steps(session, 2);
        Assert.NotNull(session.Engine.MainCamera);
        // The count is 1 on the host app of the new engine: its scene asked for the settings once.
        Assert.Equal(1, session.HostApp!.SettingsListed);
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
        // Only one text comes, where the first test saw two: the setting with the empty override
        // is left out, and its value reads as null.
        Assert.Single(wire);
        Assert.Null(session.HostApp!.GetValue("Drift.Ratio"));
    }

    /// <summary>
    /// Steps through the session and not through an engine held by the caller, so the same call
    /// works before and after a restart.
    /// </summary>
    private static void Steps(WallpaperSession session, int frames)
    {
        for (int i = 0; i < frames; i++) session.Step(1f / 30f);
    }
}
