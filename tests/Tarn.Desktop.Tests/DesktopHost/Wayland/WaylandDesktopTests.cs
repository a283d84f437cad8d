using System.Globalization;

namespace Tarn.Desktop.Tests;

/// <summary>
/// <c>desktop WALLPAPER</c> on a headless Sway with no X server (DISPLAY unset for it), driven as a user drives it:
/// workspaces switched and windows made fullscreen with swaymsg, clicks through Sway's seat cursor, outputs added and
/// unplugged, and what the compositor shows taken with grim. Each test runs the built program in a child process.
/// </summary>
[Collection("Sway")]
public sealed class WaylandDesktopTests : IDisposable
{
    private readonly SwayDesktop sway;
    private readonly TempFolder temp = new();

    public WaylandDesktopTests(SwayDesktop sway)
    {
        this.sway = sway;
        sway.Reset();
    }

    public void Dispose()
    {
        sway.Reset();
        temp.Dispose();
    }

    private static string Meadow => WallpaperFolders.Find("meadow-2d") ?? throw new InvalidOperationException("The repository (Tarn.slnx) was not found above the test binaries.");

    [SwayFact(Renders = true)]
    public void The_output_shows_the_wallpaper_as_render_draws_it_and_the_workspaces_are_its_pages()
    {
        // Still, so that what the compositor shows can be held against a rendered frame.
        string config = Config(Meadow, """{ "values": { "Meadow.DriftSpeed": "0" } }""");
        using var run = new DesktopRun(sway.ClientEnvironment(), Meadow, config);
        run.WaitFor("HEADLESS-1", s => s.Frames > 20 && s.Visible, "the wallpaper runs its frames");
        Assert.Equal((0, 1), (run.Status("HEADLESS-1")!.Value.Page, run.Status("HEADLESS-1")!.Value.Pages));
        var page0 = sway.Screenshot();
        Assert.Equal((SwayDesktop.Width, SwayDesktop.Height), (page0.Width, page0.Height));

        // A window keeps the first workspace when another is shown: two pages, the second one shown.
        sway.OpenWindow();
        sway.Message("workspace", "5");
        run.WaitFor("HEADLESS-1", s => s.Page == 1 && s.Pages == 2, "workspace 5 becomes page 1 of 2");
        // The glide settles within half a second.
        Thread.Sleep(1000);
        var page1 = sway.Screenshot();

        // The clouds drift and the birds fly on whatever the pages do: each screenshot is held against the rendered
        // frame nearest to it in time.
        var rendered0 = Render(page: 0, pages: 1);
        var rendered1 = Render(page: 1, pages: 2);
        Assert.True(rendered1[0].MeanDifference(Render(page: 0, pages: 2)[0]) > 5, "pages 0 and 1 of the wallpaper look alike, so this test shows nothing");
        double off0 = DemoFrames.Nearest(page0, rendered0), off1 = DemoFrames.Nearest(page1, rendered1);
        Assert.True(off0 < 3, $"the output's picture differs from the rendered one by {off0:0.0}\n{run.Output}");
        Assert.True(off1 < 3, $"the output's page 1 differs from the rendered one by {off1:0.0}\n{run.Output}");
        // Its shaders were checked and built with no X server (their check's child on the compositor too).
        Assert.DoesNotContain("drawn plain", run.Output);
    }

    [SwayFact]
    public void A_fullscreen_window_stops_the_frames_until_it_closes()
    {
        using var wallpaper = new TestWallpaper();
        using var run = Running(wallpaper.Folder, Path.Combine(temp.Path, "config"), "--monitor", "HEADLESS-1");
        var window = sway.OpenWindow();
        sway.Message("[app_id=tarn-test]", "fullscreen", "enable");
        run.WaitFor(s => !s.Visible, "the fullscreen window hides the wallpaper");
        run.AssertSleeps(10, "covered");

        sway.Close(window);
        long before = run.Status()!.Value.Frames;
        run.WaitFor(s => s.Visible && s.Frames > before + 10, "the wallpaper runs again once the window is closed");
        Assert.True(run.ResumedFrameTime() is { } first && first <= Visibility.FirstFrameCap + 1e-4f, $"the first frame back lasted {run.ResumedFrameTime()} s");
    }

    [SwayFact]
    public void A_double_click_opens_the_settings_window_whose_change_reaches_the_wallpaper()
    {
        using var wallpaper = new TestWallpaper(DesktopWindowTests.SwitchableCube);
        string config = Path.Combine(temp.Path, "config");
        using var run = Running(wallpaper.Folder, config, "--monitor", "HEADLESS-1");
        Assert.True(sway.Screenshot().Find(RgbaFrame.IsRed).Count > 100, "the red cube is not on the output");

        sway.Message("seat", "seat0", "cursor", "set", "100", "100");
        for (int i = 0; i < 2; i++)
        {
            sway.Message("seat", "seat0", "cursor", "press", "button1");
            sway.Message("seat", "seat0", "cursor", "release", "button1");
        }
        Assert.True(DesktopDisplay.Wait(() => sway.Windows(WaylandSettingsWindow.AppId).Count > 0, 20_000), $"no settings window opened: the double tap was lost.\n{run.Output}");
        // Where its content lies once Sway has placed it and put its title bar above it.
        Thread.Sleep(1000);
        var at = sway.Windows(WaylandSettingsWindow.AppId)[0];

        // The first of the wallpaper's rows is the cube's switch; a click anywhere on a toggle's row flips it.
        sway.Message("seat", "seat0", "cursor", "set", (at.X + 200).ToString(CultureInfo.InvariantCulture), (at.Y + DesktopRun.SettingsRowMiddle(1)).ToString(CultureInfo.InvariantCulture));
        sway.Message("seat", "seat0", "cursor", "press", "button1");
        sway.Message("seat", "seat0", "cursor", "release", "button1");
        var store = UserSettingsStore.ForWallpaper(Path.GetFileName(wallpaper.Folder), config);
        Assert.True(DesktopDisplay.Wait(() => store.Load().Values.GetValueOrDefault("Cube.Shown") == "False", 5000),
            $"the stored file does not hold the change: {(File.Exists(store.FilePath) ? File.ReadAllText(store.FilePath) : "no file")}\n{run.Output}");
        Assert.True(DesktopDisplay.Wait(() => run.Shot().Find(RgbaFrame.IsRed).Count == 0, 5000), $"the red cube is still on the desktop.\n{run.Output}");
        sway.Message("[app_id=" + WaylandSettingsWindow.AppId + "]", "kill");
        Assert.True(DesktopDisplay.Wait(() => sway.Windows(WaylandSettingsWindow.AppId).Count == 0, 5000), "the settings window did not close");
    }

    [SwayFact]
    public void The_settings_window_s_text_field_takes_the_keyboard()
    {
        using var wallpaper = new TestWallpaper((file, text) => file == "settings.json"
            ? text.Replace("\"settings\": [", "\"settings\": [ { \"key\": \"Sign.Text\", \"title\": \"Sign\", \"control\": \"text\", \"default\": \"Tarn\" },", StringComparison.Ordinal)
            : text);
        string config = Path.Combine(temp.Path, "config");
        using var run = new DesktopRun(sway.ClientEnvironment(), wallpaper.Folder, config, "--settings");
        Assert.True(DesktopDisplay.Wait(() => sway.Windows(WaylandSettingsWindow.AppId).Count > 0, 20_000), $"no settings window opened.\n{run.Output}");
        Thread.Sleep(1000);
        var at = sway.Windows(WaylandSettingsWindow.AppId)[0];
        // The first of the wallpaper's rows is the sign's text field, on the right half of the window.
        sway.Message("seat", "seat0", "cursor", "set", (at.X + at.Width * 3 / 4).ToString(CultureInfo.InvariantCulture), (at.Y + DesktopRun.SettingsRowMiddle(1)).ToString(CultureInfo.InvariantCulture));
        sway.Message("seat", "seat0", "cursor", "press", "button1");
        sway.Message("seat", "seat0", "cursor", "release", "button1");
        Thread.Sleep(300);
        // To the end, the old text away, the new one in, and Enter.
        // The virtual keyboard wtype makes is the seat's only one: the window takes it up before the keys come.
        sway.Tool("wtype", "-s", "1000", "-k", "End", "-k", "BackSpace", "-k", "BackSpace", "-k", "BackSpace", "-k", "BackSpace", "Lake ø", "-k", "Return");
        var store = UserSettingsStore.ForWallpaper(Path.GetFileName(wallpaper.Folder), config);
        Assert.True(DesktopDisplay.Wait(() => store.Load().Values.GetValueOrDefault("Sign.Text") == "Lake ø", 5000),
            $"the typed text is not in the file: {(File.Exists(store.FilePath) ? File.ReadAllText(store.FilePath) : "no file")}\n{run.Output}");
    }

    [SwayFact]
    public void An_output_added_while_it_runs_gets_the_wallpaper_in_a_process_of_its_own()
    {
        using var wallpaper = new TestWallpaper();
        using var run = new DesktopRun(sway.ClientEnvironment(), wallpaper.Folder, Path.Combine(temp.Path, "config"));
        run.WaitFor("HEADLESS-1", s => s.Frames > 10 && s.Visible, "the wallpaper runs on the first output");

        var before = sway.Outputs();
        sway.Message("create_output");
        string added = Assert.Single(sway.Outputs().Except(before));
        sway.Message("output", added, "resolution", "320x240", "position", "640", "0");
        run.WaitFor(added, s => s.Frames > 10 && s.Visible, "the added output gets its wallpaper");
        var second = sway.Screenshot(added);
        Assert.Equal((320, 240), (second.Width, second.Height));
        Assert.True(second.Find(RgbaFrame.IsRed).Count > 50, "the red cube is not on the added output");

        // Each output's wallpaper runs in a process of its own: the first one's goes on beside it.
        Assert.NotEqual(run.ProcessOf("HEADLESS-1"), run.ProcessOf(added));
        long frames = run.Status("HEADLESS-1")!.Value.Frames;
        run.WaitFor("HEADLESS-1", s => s.Frames > frames + 10, "the first output's wallpaper goes on");
    }

    [SwayFact]
    public void With_no_input_a_double_click_goes_past_the_wallpaper()
    {
        using var wallpaper = new TestWallpaper(DesktopWindowTests.SwitchableCube);
        using var run = Running(wallpaper.Folder, Path.Combine(temp.Path, "config"), "--monitor", "HEADLESS-1", "--no-input");
        sway.Message("seat", "seat0", "cursor", "set", "100", "100");
        for (int i = 0; i < 2; i++)
        {
            sway.Message("seat", "seat0", "cursor", "press", "button1");
            sway.Message("seat", "seat0", "cursor", "release", "button1");
        }
        Thread.Sleep(3000);
        Assert.Empty(sway.Windows(WaylandSettingsWindow.AppId));
        Assert.DoesNotContain("settings window was opened", run.Output);
    }

    [SwayFact]
    public void When_the_compositor_goes_away_it_exits_with_2_and_says_so()
    {
        // A compositor of its own, which the test ends.
        var own = new SwayDesktop();
        try
        {
            using var wallpaper = new TestWallpaper();
            using var run = new DesktopRun(own.ClientEnvironment(), wallpaper.Folder, Path.Combine(temp.Path, "config"), "--monitor", "HEADLESS-1");
            run.WaitFor(s => s.Frames > 10 && s.Visible, "the wallpaper runs its frames");
            own.Dispose();
            Assert.True(DesktopDisplay.Wait(() => run.HasExited, 10_000), $"the wallpaper runs on without its compositor.\n{run.Output}");
            Assert.Equal(ExitCodes.Environment, run.ExitCode);
            Assert.Contains("the connection to the Wayland compositor was lost", run.Output);
            Assert.DoesNotContain("Exception", run.Output);
        }
        finally
        {
            own.Dispose();
        }
    }

    [SwayFact]
    public void A_compositor_without_layer_shell_or_none_at_all_gets_exit_code_2_and_what_works_instead()
    {
        string socket = Path.Combine(temp.Path, "fake-wayland");
        using var fake = new FakeCompositor(socket, ("wl_compositor", 4), ("wl_shm", 1), ("xdg_wm_base", 2), ("wl_output", 3));
        foreach (var (display, message) in new[]
                 {
                     (socket, "offers no layer-shell (zwlr_layer_shell_v1)"),
                     (Path.Combine(temp.Path, "nobody-here"), "no Wayland compositor answers at"),
                 })
        {
            var (code, output) = DesktopProcess.RunWith(new Dictionary<string, string?> { ["WAYLAND_DISPLAY"] = display, ["DISPLAY"] = null }, "desktop", Meadow);
            Assert.True(code == ExitCodes.Environment, $"exited with {code}: {output}");
            Assert.Contains(message, output);
            Assert.DoesNotContain("Exception", output);
        }
        var (_, said) = DesktopProcess.RunWith(new Dictionary<string, string?> { ["WAYLAND_DISPLAY"] = socket, ["DISPLAY"] = null }, "desktop", Meadow);
        Assert.Contains("X11 session", said);
        Assert.Contains("previewer", said);
    }

    // The user's settings of a wallpaper folder under the config home, before the desktop starts.
    private string Config(string wallpaper, string json)
    {
        string config = Path.Combine(temp.Path, "config");
        var store = UserSettingsStore.ForWallpaper(Path.GetFileName(wallpaper), config);
        Directory.CreateDirectory(store.Folder);
        File.WriteAllText(store.FilePath, json);
        return config;
    }

    // The process that follows the outputs serves the control socket for the outputs' processes.
    [SwayFact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void Status_set_and_pause_reach_the_wallpaper_of_an_output()
    {
        using var wallpaper = new TestWallpaper();
        var tarn = new TarnCommands(temp, sway.ClientEnvironment());
        // At low quality: the picture drawn at half the output's size each way, and the surface shows it scaled up.
        using var run = new DesktopRun(tarn.Environment, wallpaper.Folder, Path.Combine(temp.Path, "config"), "--quality", "low");
        run.WaitFor("HEADLESS-1", s => s.Frames > 10 && s.Visible, "the wallpaper runs its frames");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(ControlSocket.SocketPath(tarn.ControlFolder)));

        var (code, output) = tarn.RunUntil(o => o.Contains("(HEADLESS-1, ", StringComparison.Ordinal), "status");
        Assert.True(code == 0 && output.Contains($"(HEADLESS-1, {SwayDesktop.Width} x {SwayDesktop.Height}): Test lake, ", StringComparison.Ordinal), output + run.Output);
        Assert.True(output.Contains("  quality low: 50% (chosen)", StringComparison.Ordinal), output);
        Assert.True(sway.Screenshot().Find(RgbaFrame.IsRed).Count > 100, "the output does not show the red cube");

        string meadow = WallpaperFolders.Find("meadow-2d")!;
        (code, output) = tarn.Run("set", meadow, "--fade", "0.5");
        Assert.True(code == 0 && output.Contains("(HEADLESS-1) shows 'Meadow', cross-fading over 0.5 s.", StringComparison.Ordinal), output + run.Output);
        Assert.True(DesktopDisplay.Wait(() => sway.Screenshot().Find(RgbaFrame.IsRed).Count == 0, 5000), $"the output still shows the red cube\n{run.Output}");
        (code, output) = tarn.Run("status");
        Assert.True(code == 0 && output.Contains("(HEADLESS-1, ", StringComparison.Ordinal) && output.Contains("Meadow, ", StringComparison.Ordinal) &&
            output.Contains(meadow, StringComparison.Ordinal), output);

        (code, output) = tarn.Run("pause");
        Assert.True(code == 0, output);
        (code, output) = tarn.Run("status");
        Assert.True(code == 0 && output.Contains("Meadow, paused: tarn pause", StringComparison.Ordinal), output);
        // The frame that was running when the pause came may still end.
        Thread.Sleep(200);
        long frames = run.Status("HEADLESS-1")!.Value.Frames;
        Thread.Sleep(2000);
        Assert.Equal(frames, run.Status("HEADLESS-1")!.Value.Frames);
        (code, output) = tarn.Run("resume");
        Assert.True(code == 0, output);
        run.WaitFor("HEADLESS-1", s => s.Frames > frames + 10, "the frames run again after tarn resume");
    }

    // The desktop on the compositor with a wallpaper, once it runs its frames and is seen.
    private DesktopRun Running(string wallpaper, string configHome, params string[] options)
    {
        var run = new DesktopRun(sway.ClientEnvironment(), wallpaper, configHome, options);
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

    private static RgbaFrame[] Render(int page, int pages) =>
        DemoFrames.FirstTenSeconds(Meadow, $"{SwayDesktop.Width}x{SwayDesktop.Height}", "--page", page.ToString(CultureInfo.InvariantCulture),
            "--pages", pages.ToString(CultureInfo.InvariantCulture), "--set", "Meadow.DriftSpeed=0");
}
