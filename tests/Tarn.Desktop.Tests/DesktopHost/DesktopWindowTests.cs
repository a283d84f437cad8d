using System.Globalization;

namespace Tarn.Desktop.Tests;

/// <summary>
/// <c>desktop WALLPAPER</c> on a display with openbox, driven as a user drives a desktop: workspaces switched with
/// wmctrl, a fullscreen xterm over it, clicks through the X server's XTEST (each press and release back to back, so
/// both reach the window between two of its frames). Each test runs the built program in a child process.
/// </summary>
[Collection("Desktop")]
public sealed class DesktopWindowTests(DesktopDisplay display) : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    private static string Meadow => WallpaperFolders.Find("meadow-2d") ?? throw new InvalidOperationException("The repository (Tarn.slnx) was not found above the test binaries.");

    // The user's settings of a wallpaper folder under the config home, before the desktop starts.
    private string Config(string wallpaper, string json)
    {
        string config = Path.Combine(temp.Path, "config");
        var store = UserSettingsStore.ForWallpaper(Path.GetFileName(wallpaper), config);
        Directory.CreateDirectory(store.Folder);
        File.WriteAllText(store.FilePath, json);
        return config;
    }

    [DesktopFact]
    public void The_window_is_a_desktop_window_over_the_whole_screen_and_the_workspaces_are_its_pages()
    {
        display.Tool("wmctrl", "-s", "0");
        // Still, so that a frame of the desktop can be held against a rendered one.
        string config = Config(Meadow, """{ "values": { "Meadow.DriftSpeed": "0" } }""");
        using var run = new DesktopRun(display, Meadow, config);
        run.WaitFor(s => s.Frames > 20, "the wallpaper runs its frames");

        var (code, ids) = display.Tool("xdotool", "search", "--pid", run.ProcessId.ToString(CultureInfo.InvariantCulture), "--name", "Tarn desktop");
        Assert.True(code == 0, $"the desktop window was not found: {ids}\n{run.Output}");
        string window = ids.Trim().Split('\n')[0];
        string props = display.Tool("xprop", "-id", window, "_NET_WM_WINDOW_TYPE", "_NET_WM_STATE", "_NET_WM_DESKTOP").Output;
        Assert.Contains("_NET_WM_WINDOW_TYPE(ATOM) = _NET_WM_WINDOW_TYPE_DESKTOP", props);
        Assert.Contains("_NET_WM_STATE_BELOW", props);
        Assert.Contains("_NET_WM_STATE_SKIP_TASKBAR", props);
        Assert.Contains("_NET_WM_DESKTOP(CARDINAL) = 4294967295", props);
        string geometry = display.Tool("xdotool", "getwindowgeometry", window).Output;
        Assert.True(geometry.Contains("Position: 0,0", StringComparison.Ordinal) && geometry.Contains($"Geometry: {DesktopDisplay.Width}x{DesktopDisplay.Height}", StringComparison.Ordinal),
            $"the window does not cover the screen: {geometry}");

        var page0 = run.Shot();
        Assert.Equal((0, 4), (run.Status()!.Value.Page, run.Status()!.Value.Pages));
        display.Tool("wmctrl", "-s", "2");
        run.WaitFor(s => s.Page == 2, "workspace 2 becomes page 2");
        // The glide settles within half a second.
        Thread.Sleep(1000);
        var page2 = run.Shot();

        // The clouds drift and the birds fly on whatever the pages do: each screenshot is held against the rendered
        // frame nearest to it in time.
        var rendered0 = Render(page: 0);
        var rendered2 = Render(page: 2);
        Assert.True(rendered0[0].MeanDifference(rendered2[0]) > 10, "pages 0 and 2 of the wallpaper look alike, so this test shows nothing");
        double off0 = DemoFrames.Nearest(page0, rendered0), off2 = DemoFrames.Nearest(page2, rendered2);
        Assert.True(off0 < 3, $"the desktop's page 0 differs from the rendered one by {off0:0.0}");
        Assert.True(off2 < 3, $"the desktop's page 2 differs from the rendered one by {off2:0.0}");
    }

    private static RgbaFrame[] Render(int page) =>
        DemoFrames.FirstTenSeconds(Meadow, $"{DesktopDisplay.Width}x{DesktopDisplay.Height}", "--page", page.ToString(CultureInfo.InvariantCulture),
            "--pages", "4", "--set", "Meadow.DriftSpeed=0");

    [DesktopFact]
    public void Each_monitor_gets_a_window_of_its_own_on_it_with_the_monitor_s_shape_as_the_screen()
    {
        display.Tool("wmctrl", "-s", "0");
        using var wallpaper = new TestWallpaper();
        using var split = new SplitMonitors(display.Name);
        var processes = new List<int>();
        using (var run = new DesktopRun(display, wallpaper.Folder, Path.Combine(temp.Path, "config")))
        {
            int half = DesktopDisplay.Width / 2;
            for (int monitor = 0; monitor < 2; monitor++)
            {
                run.WaitFor(s => s.Frames > 5, $"monitor {monitor} runs its frames", monitor: monitor);
                var (code, ids) = display.Tool("xdotool", "search", "--name", $"monitor {monitor} - ");
                Assert.True(code == 0, $"monitor {monitor} has no window: {ids}\n{run.Output}");
                string window = ids.Trim().Split('\n')[0];
                string geometry = display.Tool("xdotool", "getwindowgeometry", window).Output;
                Assert.True(geometry.Contains($"Position: {monitor * half},0", StringComparison.Ordinal) && geometry.Contains($"Geometry: {half}x{DesktopDisplay.Height}", StringComparison.Ordinal),
                    $"monitor {monitor}'s window is not on it: {geometry}");
                processes.Add(int.Parse(display.Tool("xdotool", "getwindowpid", window).Output.Trim(), CultureInfo.InvariantCulture));
                // A half of the landscape screen is a portrait one.
                var frame = run.Shot(monitor);
                Assert.Equal((half, DesktopDisplay.Height), (frame.Width, frame.Height));
                Assert.True(frame.Find(RgbaFrame.IsRed).Count > 30, $"monitor {monitor} does not show the red cube");
            }
            Assert.Equal(2, processes.Distinct().Count());
            Assert.DoesNotContain(run.ProcessId, processes);
        }
        // Stopping the first process stops the one of each monitor.
        foreach (var pid in processes)
            Assert.True(DesktopDisplay.Wait(() => !File.Exists($"/proc/{pid}/stat") || File.ReadAllText($"/proc/{pid}/stat").Contains(") Z", StringComparison.Ordinal), 5000),
                $"the process of a monitor ({pid}) runs on after the first one stopped");
    }

    [DesktopFact]
    public void A_fullscreen_window_over_it_stops_its_frames_and_it_idles_until_the_window_closes()
    {
        using var wallpaper = new TestWallpaper();
        using var run = Running(wallpaper, Path.Combine(temp.Path, "config"));

        display.WhileXtermOpen(() =>
        {
            run.WaitFor(s => !s.Visible, "the fullscreen xterm hides the wallpaper");
            run.AssertSleeps(10, "covered");
        }, "-fullscreen");
        long before = run.Status()!.Value.Frames;
        run.WaitFor(s => s.Visible && s.Frames > before + 10, "the wallpaper runs again once the xterm is closed");
        // No time jump: the first frame after ten seconds hidden is at most a frame long.
        Assert.True(run.ResumedFrameTime() is { } first && first <= Visibility.FirstFrameCap + 1e-4f, $"the first frame back lasted {run.ResumedFrameTime()} s");
    }

    [DesktopFact]
    public void A_still_wallpaper_keeps_its_picture_and_draws_again_on_a_change()
    {
        using var wallpaper = new TestWallpaper(SwitchableCube);
        string config = Path.Combine(temp.Path, "config");
        using var run = Running(wallpaper, config);
        // Past the start: the main scene loaded and its settings taken.
        run.WaitFor(s => s.Frames > 30, "the wallpaper runs its frames");

        var before = run.Status()!.Value;
        Thread.Sleep(1000);
        var after = run.Status()!.Value;
        Assert.True(after.Frames > before.Frames + 10, $"the frames stopped: {before} then {after}");
        Assert.True(after.Pictures == before.Pictures, $"a wallpaper that changed nothing was drawn again: {before} then {after}");
        // The kept picture is the wallpaper's.
        Assert.True(run.Shot().Find(RgbaFrame.IsRed).Count > 100, "the red cube is not on the desktop");

        // A change from another process (as the settings window writes it) reaches the scene and draws.
        var store = UserSettingsStore.ForWallpaper(Path.GetFileName(wallpaper.Folder), config);
        store.Change(values => values["Cube.Shown"] = "False");
        run.WaitFor(s => s.Pictures > after.Pictures, "the cube switched off draws a picture");
        Assert.True(DesktopDisplay.Wait(() => run.Shot().Find(RgbaFrame.IsRed).Count == 0, 5000), $"the red cube is still on the desktop.\n{run.Output}");
    }

    [DesktopFact]
    public void A_still_wallpaper_shows_its_picture_again_where_a_window_over_it_went_away()
    {
        using var wallpaper = new TestWallpaper();
        using var run = Running(wallpaper, Path.Combine(temp.Path, "config"));
        using var x = new XTest(display.Name);
        int cx = DesktopDisplay.Width / 2, cy = DesktopDisplay.Height / 2;
        static bool Red(uint rgb) => (rgb >> 16) > 150 && ((rgb >> 8) & 0xFF) < 80 && (rgb & 0xFF) < 80;
        Assert.True(DesktopDisplay.Wait(() => Red(x.PixelAt(cx, cy)), 5000), $"the red cube is not in the middle of the screen: {x.PixelAt(cx, cy):x6}");

        // A window over the middle of the desktop, not over all of it: the wallpaper stays seen and its frames change nothing.
        display.WhileXtermOpen(() =>
        {
            Assert.True(DesktopDisplay.Wait(() => !Red(x.PixelAt(cx, cy)), 10_000), "the xterm did not come over the cube");
            Assert.True(run.Status()!.Value.Visible, "a window over part of the desktop hid the wallpaper");
        }, "-geometry", "60x20+120+100", "-bg", "white");
        Assert.True(DesktopDisplay.Wait(() => Red(x.PixelAt(cx, cy)), 5000), $"where the xterm was, the screen shows {x.PixelAt(cx, cy):x6}, not the wallpaper");
    }

    [DesktopFact]
    public void A_double_click_shorter_than_a_frame_opens_the_settings_window_whose_click_reaches_the_next_frame_and_the_file()
    {
        using var wallpaper = new TestWallpaper(SwitchableCube);
        string config = Path.Combine(temp.Path, "config");
        using var run = Running(wallpaper, config);
        Assert.True(run.Shot().Find(RgbaFrame.IsRed).Count > 100, "the red cube is not on the desktop");

        using var x = new XTest(display.Name);
        x.MoveTo(100, 100);
        // The pointer is on the window before the clicks, as a hand's would be.
        Thread.Sleep(300);
        // Both presses and releases at once: every change reaches the window between two of its frames.
        x.Click(1);
        x.Click(1);
        string title = SettingsWindow.TitlePrefix + "Test lake";
        Assert.True(DesktopDisplay.Wait(() => x.FindWindow(title) is not null, 20_000), $"no settings window opened: the double tap was lost.\n{run.Output}");
        var (found, ids) = display.Tool("xdotool", "search", "--sync", "--onlyvisible", "--name", title);
        Assert.True(found == 0, $"the settings window is not shown: {ids}\n{run.Output}");
        string window = ids.Trim().Split('\n')[0];
        string pid = display.Tool("xdotool", "getwindowpid", window).Output.Trim();
        try
        {
            // The first of the wallpaper's rows is the cube's switch; a click anywhere on a toggle's row flips it.
            int y = DesktopRun.SettingsRowMiddle(1);
            Thread.Sleep(500);
            var at = x.FindWindow(title) ?? throw new InvalidOperationException("The settings window went away.");
            x.MoveTo(at.X + 200, at.Y + y);
            Thread.Sleep(300);
            x.Click(1);

            var store = UserSettingsStore.ForWallpaper(Path.GetFileName(wallpaper.Folder), config);
            Assert.True(DesktopDisplay.Wait(() => store.Load().Values.GetValueOrDefault("Cube.Shown") == "False", 5000),
                $"the stored file does not hold the change: {(File.Exists(store.FilePath) ? File.ReadAllText(store.FilePath) : "no file")}\n{run.Output}");
            Assert.True(DesktopDisplay.Wait(() => run.Shot().Find(RgbaFrame.IsRed).Count == 0, 5000), $"the red cube is still on the desktop.\n{run.Output}");
        }
        finally
        {
            display.Tool("wmctrl", "-i", "-c", window);
            if (int.TryParse(pid, NumberStyles.None, CultureInfo.InvariantCulture, out int id))
                DesktopDisplay.Wait(() => !File.Exists($"/proc/{id}/stat") || File.ReadAllText($"/proc/{id}/stat").Contains(") Z", StringComparison.Ordinal), 5000);
        }
    }

    [DesktopFact]
    public void A_wallpaper_named_with_letters_beyond_ASCII_runs_on_the_desktop()
    {
        // X keeps the window's plain title in Latin-1; the window is found by its process alone, whatever its name.
        using var wallpaper = new TestWallpaper((file, text) => file == "wallpaper.json" ? text.Replace("\"Test lake\"", "\"Lac d'été\"", StringComparison.Ordinal) : text);
        using var run = Running(wallpaper, Path.Combine(temp.Path, "config"));
        var (code, ids) = display.Tool("xdotool", "search", "--pid", run.ProcessId.ToString(CultureInfo.InvariantCulture), "--name", "Lac d'été");
        Assert.True(code == 0, $"no window of the desktop process is named after the wallpaper: {ids}\n{run.Output}");
        string props = display.Tool("xprop", "-id", ids.Trim().Split('\n')[0], "_NET_WM_WINDOW_TYPE").Output;
        Assert.Contains("_NET_WM_WINDOW_TYPE_DESKTOP", props);
        Assert.True(run.Shot().Find(RgbaFrame.IsRed).Count > 30, $"the desktop does not show the wallpaper's red cube\n{run.Output}");
    }

    // The desktop on workspace 0 with a wallpaper, once it runs its frames and is seen.
    private DesktopRun Running(TestWallpaper wallpaper, string configHome)
    {
        display.Tool("wmctrl", "-s", "0");
        var run = new DesktopRun(display, wallpaper.Folder, configHome);
        try
        {
            run.WaitFor(s => s.Frames > 10 && s.Visible, "the wallpaper runs its frames");
            return run;
        }
        catch
        {
            run.Dispose();
            throw;
        }
    }

    // The test wallpaper with a double tap that opens the settings, and a first setting that shows or hides the red cube.
    internal static string SwitchableCube(string file, string text) => file switch
    {
        "main.scene.json" => text.Replace("""
            { "name": "EventsProxy",
            """, """
            { "name": "Tap", "components": [ { "type": "TapToOpenSettings" } ] },
            { "name": "Cube switch", "components": [ { "type": "SceneObjectVisibilitySettingController", "SettingKey": "Cube.Shown", "GameObj": "@Red Cube" } ] },
            { "name": "EventsProxy",
            """, StringComparison.Ordinal),
        "settings.json" => text.Replace("""
            "settings": [
            """, """
            "settings": [
                { "key": "Cube.Shown", "title": "Red cube", "control": "toggle", "default": true },
            """, StringComparison.Ordinal),
        _ => text,
    };
}
