/*
 * Drives a LiveReload over a session opened on a temporary wallpaper folder and checks what a file
 * change does to the session's engine, its phone and the problem shown. The constructor builds
 * both for each test, as xUnit makes a new instance per test and disposes it afterwards. Tests
 * that save files poll Update between session steps, so they run on real time; the settle-time
 * test passes its own timestamps to Notice and Update instead. A reload that loaded shows as
 * another object in session.Engine, and one that failed as the same object with Problem set.
 */
using System.Diagnostics;
using Raylib_cs;

namespace Tarn.Desktop.Tests;

/// <summary>
/// Live reload under a running previewer session, in process: the folder is really watched, files are really saved,
/// and the frames run as the window runs them (reload between frames, then the phone and the engine).
/// </summary>
public sealed class LiveReloadTests : IDisposable
{
    // Far beyond the half second a reload takes, so a slow machine does not fail the test; the wait ends at the reload.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    private readonly TestWallpaper wallpaper = new();
    private readonly TempFolder config = new();
    private readonly MemoryLogSink log = new();
    /// <summary>
    /// Filled by the session's WireObserver and read by the tests, with the list itself as the
    /// lock, so messages may arrive on a thread other than the test's.
    /// </summary>
    private readonly List<string> toScene = [];
    private readonly WallpaperSession session;
    private readonly LiveReload reload;

    public LiveReloadTests()
    {
        // User settings are on, but kept under the temporary config folder, so a value a test
        // stores neither comes from nor reaches the settings of whoever runs it.
        session = WallpaperSession.Open(wallpaper.Folder, new SessionOptions
        {
            UseUserSettings = true,
            ConfigRoot = config.Path,
            PageCount = 3,
            Page = 0,
            WireObserver = (d, text) => { if (d == WireDirection.ToScene) lock (toScene) toScene.Add(text); },
        }, log);
        reload = new LiveReload(session);
    }

    public void Dispose()
    {
        // The reload goes first because it acts on the session and watches the wallpaper folder;
        // the folders go last, when neither needs them any more.
        reload.Dispose();
        session.Dispose();
        wallpaper.Dispose();
        config.Dispose();
    }

    [Fact]
    public void A_saved_scene_comes_back_in_the_next_frames_with_the_phone_and_the_settings_kept()
    {
        // Without a working watcher the save below would go unnoticed and the test would fail only
        // after the whole of Patience.
        Assert.True(reload.Watching);
        Frames(3);
        session.HostApp!.SetValue("Camera.ScrollingSensitivity", 80.0);
        session.Device.Rotate();
        session.Device.Tilt.Pinned = true;
        session.Device.Tilt.Hold(new Vec2(15f, 5f));
        Frames(2);
        var before = session.Engine;
        Assert.Equal(Vec3.Zero, CubePosition());
        // Emptied so that the sensitivity found further down can only have been sent after this
        // point, not by the SetValue above.
        lock (toScene) toScene.Clear();

        Save("main.scene.json", TestWallpaper.Main.Replace("\"position\": [0, 0, 0]", "\"position\": [3, 0, 0]", StringComparison.Ordinal));
        var took = FramesUntilReload();

        Assert.NotSame(before, session.Engine);
        // Loader, main scene, then its "listSettings" answered.
        Frames(4);
        Assert.Equal(new Vec3(3, 0, 0), CubePosition());
        Assert.Null(reload.Problem);
        // The phone as it was, and the scene sent the stored settings again as on start.
        Assert.Equal((0, ScreenOrientation.Landscape, new Vec2(15f, 5f)), (session.Device.HomeScreen.Page, session.Device.Orientation, session.Device.Tilt.Angles));
        Assert.Equal(0f, session.Engine.WallpaperHost.Offset.X);
        lock (toScene) Assert.Contains(toScene, t => t.Contains("Camera.ScrollingSensitivity", StringComparison.Ordinal) && t.Contains("80", StringComparison.Ordinal));
        // The property is static, so it is read inside Enter of the new engine. The stored 80
        // arrives there as 0.8.
        using (session.Engine.Enter()) Assert.Equal(0.8f, CameraController.ScrollingSensitivityNormalized, 4);
        Assert.Contains(log.Entries, e => e.Message == "The wallpaper was started afresh: main.scene.json changed.");
        Assert.True(took < Patience, $"the reload took {took.TotalMilliseconds:0} ms");
    }

    [Fact]
    public void A_save_that_does_not_load_keeps_the_old_scene_and_shows_where_it_went_wrong_until_a_good_save()
    {
        Frames(2);
        var running = session.Engine;
        // The cube's position loses its closing bracket: line 6 of the scene file.
        Save("main.scene.json", TestWallpaper.Main.Replace("\"position\": [0, 0, 0]", "\"position\": [0, 0, 0", StringComparison.Ordinal));
        FramesUntilReload();

        Assert.Same(running, session.Engine);
        Assert.Equal(Vec3.Zero, CubePosition());
        var problem = Assert.Single(reload.Problem!);
        Assert.Matches(@"^main\.scene\.json\(6,\d+\): ", problem);
        Assert.Contains(log.OfLevel(LogLevel.Warning), e => e.Message.Contains("could not be started afresh", StringComparison.Ordinal) && e.Message.Contains("main.scene.json(6,", StringComparison.Ordinal));
        Frames(3);
        // Further updates with no new save must leave the problem standing.
        Assert.NotNull(reload.Problem);

        // With the scene mended, a broken settings manifest is shown the same way; then the mended files load and the
        // problem goes.
        File.WriteAllText(wallpaper.PathOf("main.scene.json"), TestWallpaper.Main);
        // Both writes have to fall within one settle time: a reload between them would load the
        // mended scene with the still valid settings, replace the engine and fail the Assert.Same
        // below.
        Save("settings.json", TestWallpaper.Settings.Replace("\"control\": \"slider\"", "\"control\": \"dial\"", StringComparison.Ordinal));
        FramesUntilReload();
        Assert.Same(running, session.Engine);
        Assert.Contains(reload.Problem!, p => p.StartsWith("settings.json(", StringComparison.Ordinal) && p.Contains("dial", StringComparison.Ordinal));

        Save("settings.json", TestWallpaper.Settings);
        FramesUntilReload();
        Assert.NotSame(running, session.Engine);
        Assert.Null(reload.Problem);
    }

    [Fact]
    public void A_burst_of_saves_reloads_once()
    {
        Frames(1);
        for (int i = 1; i <= 6; i++)
        {
            Save("main.scene.json", TestWallpaper.Main.Replace("\"position\": [0, 0, 0]", $"\"position\": [{i}, 0, 0]", StringComparison.Ordinal));
            // The gap must stay shorter than the settle time, or the burst would split into
            // several reloads.
            Thread.Sleep(20);
        }
        FramesUntilReload();
        var clock = Stopwatch.StartNew();
        int more = 0;
        // A second reload would be due one settle time after the last change noticed, so four of
        // them leave room to catch it.
        while (clock.Elapsed < LiveReload.SettleTime * 4)
        {
            if (reload.Update()) more++;
            session.Step(1f / 60f);
            Thread.Sleep(10);
        }
        Assert.True(more == 0, $"one burst of saves reloaded {more + 1} times");
        // 6 is the position in the last save, so the single reload read the end of the burst and
        // not an earlier version.
        Assert.Equal(new Vec3(6, 0, 0), CubePosition());
    }

    [Fact]
    public void Changes_reload_only_once_the_folder_has_been_quiet_for_the_settle_time()
    {
        // The settle time in Stopwatch ticks, the unit Notice and Update take. With notices at t
        // and t + 0.5 settle, an update at t + 1 settle is only half a settle after the latest and
        // must wait; at t + 1.5 it reloads; at t + 10 nothing is pending.
        long settle = (long)(LiveReload.SettleTime.TotalSeconds * Stopwatch.Frequency);
        long t = 1_000 * settle;
        var before = session.Engine;
        string file = wallpaper.PathOf("main.scene.json");
        reload.Notice(file, t);
        reload.Notice(file, t + settle / 2);
        Assert.False(reload.Update(t + settle), "it reloaded while saves were still coming");
        Assert.Same(before, session.Engine);
        Assert.True(reload.Update(t + settle / 2 + settle));
        Assert.NotSame(before, session.Engine);
        Assert.False(reload.Update(t + 10 * settle), "one change reloaded twice");
    }

    [Theory]
    [InlineData("main.scene.json", false)]
    [InlineData("res/bgs/night.png", false)]
    [InlineData(".main.scene.json.swp", true)]
    [InlineData(".git/index", true)]
    [InlineData("main.scene.json~", true)]
    [InlineData("4913", true)]
    [InlineData("shots/wallpaper-1.png", true)]
    public void Editors_scratch_files_and_the_screenshots_do_not_reload(string file, bool ignored)
    {
        // A reload of its own, because the shared one was given no screenshots folder and the
        // "shots" case depends on it.
        using var watch = new LiveReload(session, wallpaper.PathOf("shots"));
        Assert.Equal(ignored, watch.Ignores(wallpaper.PathOf(file)));
    }

    [Fact]
    public void The_overlay_breaks_long_problems_at_spaces_within_the_phone_and_ends_in_an_ellipsis_when_they_do_not_fit()
    {
        var painter = new RecordingPainter();
        var theme = new Theme();
        var phone = new Rectangle(20, 30, 200, 300);
        string longProblem = "main.scene.json(6,31): expected ',' or ']' after an array item, found the end of the line";
        ProblemOverlay.Draw(painter, theme, phone, [longProblem]);
        var texts = painter.Calls.Where(c => c.Kind == "text").ToList();
        // The title is cut, not wrapped, at 8 units a character: with a padding of 10, for
        // example, (200 - 40) / 8 keeps 20 characters. The range throws if Title is shorter than
        // that.
        Assert.Equal(ProblemOverlay.Title[..(int)((200 - 4 * theme.Padding) / 8)], texts[0].Text);
        Assert.True(texts.Count > 3, "the long problem was not broken over lines");
        // Spaces are taken out of both sides because a break may drop one; what remains must
        // match, so no other character is lost or drawn twice.
        Assert.Equal(longProblem.Replace(" ", "", StringComparison.Ordinal), string.Concat(texts.Skip(1).Select(t => t.Text)).Replace(" ", "", StringComparison.Ordinal));
        Assert.All(texts, t => Assert.True(t.Rect.X >= phone.X && t.Rect.X + t.Rect.Width <= phone.X + phone.Width, $"'{t.Text}' leaves the phone"));
        // Joins each line's last and first character to check both ends for a space at once.
        Assert.All(texts.Skip(1).SkipLast(1), t => Assert.DoesNotContain(' ', t.Text[^1..] + t.Text[..1]));

        // Too many lines for a small phone: what fits, then an ellipsis, all inside it.
        painter.Calls.Clear();
        var small = new Rectangle(20, 30, 200, 90);
        ProblemOverlay.Draw(painter, theme, small, [longProblem, longProblem, longProblem]);
        texts = painter.Calls.Where(c => c.Kind == "text").ToList();
        Assert.Equal("\u2026", texts[^1].Text);
        Assert.All(painter.Calls, c => Assert.True(c.Rect.Y + c.Rect.Height <= small.Y + small.Height, $"{c.Kind} '{c.Text}' is below the phone"));
    }

    private void Save(string file, string text) => File.WriteAllText(wallpaper.PathOf(file), text);

    /// <summary>
    /// Looks the cube up in the current engine on each call, since a reload replaces the engine and
    /// an object kept from before would belong to the old one.
    /// </summary>
    private Vec3 CubePosition() => session.Engine.FindObjectByName("Red Cube")!.Transform.Position;

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            // The result is dropped, so a reload that happens here is not seen by a later
            // FramesUntilReload, which would then time out. Call that one straight after a save.
            reload.Update();
            session.Step(1f / 60f);
        }
    }

    // Window frames until one reloads; how long after the save that was.
    private TimeSpan FramesUntilReload()
    {
        var clock = Stopwatch.StartNew();
        // Update returns true for a reload that was tried and failed as well, so callers check
        // Engine or Problem for the outcome.
        while (!reload.Update())
        {
            Assert.True(clock.Elapsed < Patience, "the saved change was not reloaded");
            session.Step(1f / 60f);
            Thread.Sleep(5);
        }
        return clock.Elapsed;
    }
}
