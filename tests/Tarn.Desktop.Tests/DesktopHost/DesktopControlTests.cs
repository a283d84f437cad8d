using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace Tarn.Desktop.Tests;

/// <summary>
/// The running desktop under control, on a display with openbox: <c>tarn status</c>, <c>set</c> with its cross-fade,
/// <c>pause</c> and <c>resume</c> through the control socket, the same across several monitors' processes, and
/// playlists that change the wallpaper by period and by the clock. Each test has a runtime folder (so a socket) of
/// its own.
/// </summary>
[Collection("Desktop")]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class DesktopControlTests(DesktopDisplay display) : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    private static string Demo(string name) => WallpaperFolders.Find(name) ?? throw new InvalidOperationException("The repository (Tarn.slnx) was not found above the test binaries.");

    [DesktopFact]
    public void Status_set_with_a_cross_fade_pause_and_resume_reach_the_running_desktop()
    {
        display.Tool("wmctrl", "-s", "0");
        var tarn = new TarnCommands(temp, TarnCommands.X11(display.Name));
        // Still, so that the desktop's picture can be held against a rendered one.
        string config = MeadowStill();
        using var run = new DesktopRun(tarn.Environment, Demo("autumn-lake"), config);
        run.WaitFor(s => s.Frames > 10 && s.Visible, "the lake runs its frames");

        string socket = ControlSocket.SocketPath(tarn.ControlFolder);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(socket));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(tarn.ControlFolder));
        var (code, output) = tarn.Run("status");
        Assert.True(code == 0 && output.Contains("Monitor 0 (", StringComparison.Ordinal) && output.Contains("Autumn lake, ", StringComparison.Ordinal) &&
            output.Contains(Demo("autumn-lake"), StringComparison.Ordinal) && output.Contains("No playlist.", StringComparison.Ordinal), output);
        var lake = run.Shot();

        // A 2 s fade: answered once the meadow opened, the mix midway is neither picture, and then the meadow alone.
        var clock = Stopwatch.StartNew();
        (code, output) = tarn.Run("set", Demo("meadow-2d"), "--fade", "2");
        Assert.True(code == 0 && output.Contains("shows 'Meadow', cross-fading over 2 s", StringComparison.Ordinal), output + run.Output);
        Assert.True(clock.Elapsed.TotalSeconds < 5, $"the meadow took {clock.Elapsed.TotalSeconds:0.0} s to open");
        run.WaitFor(_ => run.Fade() is >= 0.3f, "the fade comes halfway");
        var midway = run.Shot();
        run.WaitFor(_ => run.Fade() is null, "the fade ends", timeoutMs: 10_000);
        Assert.True(clock.Elapsed.TotalSeconds < 8, $"the meadow had the screen only after {clock.Elapsed.TotalSeconds:0.0} s");
        var meadow = run.Shot();
        var rendered = RenderMeadow();
        Assert.True(meadow.MeanDifference(rendered) < 3, $"the desktop's meadow differs from the rendered one by {meadow.MeanDifference(rendered):0.0}");
        Assert.True(lake.MeanDifference(meadow) > 20, $"the lake and the meadow look alike ({lake.MeanDifference(meadow):0.0}), so this test shows nothing");
        Assert.True(midway.MeanDifference(lake) > 5 && midway.MeanDifference(meadow) > 5,
            $"the frame midway is one of the two: {midway.MeanDifference(lake):0.0} from the lake, {midway.MeanDifference(meadow):0.0} from the meadow");
        (code, output) = tarn.Run("status");
        Assert.True(code == 0 && output.Contains("Meadow, ", StringComparison.Ordinal) && output.Contains(Demo("meadow-2d"), StringComparison.Ordinal), output);

        // Paused, no frame runs and the process sleeps; resumed, the frames come back.
        (code, output) = tarn.Run("pause");
        Assert.True(code == 0, output);
        (code, output) = tarn.Run("status");
        Assert.True(code == 0 && output.Contains("Meadow, paused: tarn pause", StringComparison.Ordinal), output);
        long frames = run.AssertSleeps(5, "paused");
        (code, output) = tarn.Run("resume");
        Assert.True(code == 0, output);
        run.WaitFor(s => s.Frames > frames + 10, "the frames run again after tarn resume");

        // What does not open, and a line that does not read, are refused with their reasons; the meadow runs on.
        string broken = temp.Write("broken/wallpaper.json", "{ \"name\": ");
        (code, output) = tarn.Run("set", Path.GetDirectoryName(broken)!);
        Assert.True(code == 1 && output.Contains("tarn: the desktop refused: the wallpaper does not open: ", StringComparison.Ordinal) &&
            output.Contains("wallpaper.json(1,", StringComparison.Ordinal), output);
        Assert.StartsWith("{\"ok\":false,\"error\":\"the request cannot be read: ", RawLine(socket, "{\"command\":\"set\",\"wallpaper\":3}\n"), StringComparison.Ordinal);
        long now = run.Status()!.Value.Frames;
        run.WaitFor(s => s.Frames > now + 10, "the meadow runs on");
        (code, output) = tarn.Run("status");
        Assert.True(code == 0 && output.Contains("Meadow, ", StringComparison.Ordinal), output);
    }

    [DesktopFact]
    public void With_several_monitors_set_reaches_the_one_it_names_and_status_and_pause_all()
    {
        display.Tool("wmctrl", "-s", "0");
        using var wallpaper = new TestWallpaper();
        using var split = new SplitMonitors(display.Name);
        var tarn = new TarnCommands(temp, TarnCommands.X11(display.Name));
        using var run = new DesktopRun(tarn.Environment, wallpaper.Folder, MeadowStill());
        for (int m = 0; m < 2; m++) run.WaitFor(s => s.Frames > 5, $"monitor {m} runs its frames", monitor: m);

        var (code, output) = tarn.RunUntil(o => o.Contains("Monitor 1", StringComparison.Ordinal), "status");
        Assert.True(code == 0 && output.Contains("Monitor 0 (TARN-TEST-0, 320 x 480): Test lake", StringComparison.Ordinal) &&
            output.Contains("Monitor 1 (TARN-TEST-1, 320 x 480): Test lake", StringComparison.Ordinal), output);
        (code, output) = tarn.Run("set", Demo("meadow-2d"), "--monitor", "1", "--fade", "0");
        Assert.True(code == 0 && output.Contains("shows 'Meadow'", StringComparison.Ordinal), output + run.Output);
        Assert.True(DesktopDisplay.Wait(() => run.Shot(1).Find(RgbaFrame.IsRed).Count == 0, 5000), "monitor 1 still shows the red cube");
        Assert.True(run.Shot(0).Find(RgbaFrame.IsRed).Count > 30, "monitor 0 no longer shows the red cube");
        (code, output) = tarn.Run("set", Demo("meadow-2d"), "--monitor", "2");
        Assert.True(code == 1 && output.Contains("this desktop has no monitor 2 running (it runs 0 (TARN-TEST-0), 1 (TARN-TEST-1))", StringComparison.Ordinal), output);

        (code, output) = tarn.Run("pause");
        Assert.True(code == 0, output);
        (code, output) = tarn.Run("status");
        Assert.True(code == 0 && output.Contains("Test lake, paused: tarn pause", StringComparison.Ordinal) &&
            output.Contains("Meadow, paused: tarn pause", StringComparison.Ordinal), output);
        (code, output) = tarn.Run("next");
        Assert.True(code == 1 && output.Contains("no playlist runs on this desktop", StringComparison.Ordinal), output);
    }

    [DesktopFact]
    public void A_playlist_every_5_s_shows_one_demo_then_the_other_and_tarn_next_moves_on()
    {
        display.Tool("wmctrl", "-s", "0");
        var tarn = new TarnCommands(temp, TarnCommands.X11(display.Name));
        string playlist = temp.Write("day/playlist.json", $$"""
            { "entries": [ { "wallpaper": "{{Demo("meadow-2d")}}" }, { "wallpaper": "{{TestFolders.DemoLake}}" } ], "every": "5s" }
            """);
        using var run = new DesktopRun(tarn.Environment, "--playlist=" + playlist, MeadowStill());
        run.WaitFor(s => s.Frames > 10 && s.Visible, "the playlist's first wallpaper runs");
        var (code, output) = tarn.Run("status");
        Assert.True(code == 0 && output.Contains("Meadow, ", StringComparison.Ordinal) && output.Contains($"Playlist {playlist}: ", StringComparison.Ordinal) &&
            output.Contains("(every 5s).", StringComparison.Ordinal), output);
        var first = run.Shot();
        (code, output) = tarn.RunUntil(o => o.Contains("Demo lake, ", StringComparison.Ordinal), "status");
        Assert.True(code == 0, output);
        run.WaitFor(_ => run.Fade() is null, "the fade to the next ends");
        Assert.True(run.Shot().MeanDifference(first) > 10, "the screen did not change with the playlist");

        // tarn next goes on at once, cross-fading, and the turns go on from there.
        (code, output) = tarn.Run("next");
        Assert.True(code == 0 && output.Contains("shows 'Meadow'", StringComparison.Ordinal), output + run.Output);
    }

    [DesktopFact]
    public void A_clock_slot_changes_the_wallpaper_when_its_time_comes_and_an_entry_that_does_not_open_is_skipped()
    {
        display.Tool("wmctrl", "-s", "0");
        var tarn = new TarnCommands(temp, TarnCommands.X11(display.Name), zone: "UTC");
        // At eight, the first of the two entries of that slot is not there: the other one comes.
        string playlist = temp.Write("slots/playlist.json", $$"""
            { "entries": [
                { "wallpaper": "{{Demo("meadow-2d")}}", "at": "07:00" },
                { "wallpaper": "gone-since", "at": "08:00" },
                { "wallpaper": "{{TestFolders.DemoLake}}", "at": "08:00" } ] }
            """);
        // The desktop's clock starts four seconds before eight.
        using var run = new DesktopRun(tarn.Environment, "--playlist=" + playlist, MeadowStill(), "--test-clock", "2030-06-01T07:59:56Z");
        run.WaitFor(s => s.Frames > 5, "the seven o'clock wallpaper runs");
        var (code, output) = tarn.Run("status");
        Assert.True(code == 0 && output.Contains("Meadow, ", StringComparison.Ordinal) &&
            output.Contains($"Playlist {playlist}: {Demo("meadow-2d")} now; gone-since next, at 2030-06-01 08:00:00 (08:00).", StringComparison.Ordinal), output);
        (code, output) = tarn.RunUntil(o => o.Contains("Demo lake, ", StringComparison.Ordinal), "status");
        Assert.True(code == 0 && output.Contains("Demo lake, ", StringComparison.Ordinal), output + run.Output);
        string skipped = "The playlist's entry 2 (gone-since) does not open, so it is skipped: ";
        Assert.True(run.Output.Split(skipped).Length == 2, $"the entry that is not there is not skipped with one line:\n{run.Output}");
    }

    [DesktopFact]
    public void Thirty_changes_leave_the_memory_and_the_GPU_objects_where_the_first_few_left_them()
    {
        display.Tool("wmctrl", "-s", "0");
        var tarn = new TarnCommands(temp, TarnCommands.X11(display.Name));
        string[] demos = [Demo("meadow-2d"), Demo("autumn-lake")];
        using var run = new DesktopRun(tarn.Environment, demos[0], MeadowStill());
        run.WaitFor(s => s.Frames > 10 && s.Visible, "the meadow runs its frames");
        Dictionary<string, long>? early = null;
        for (int change = 1; change <= 30; change++)
        {
            // Straight to the socket, as tarn set sends it: the lake and the meadow in turn, with short fades.
            var answer = ControlClient.Send(tarn.ControlFolder, UnixCalls.User, new ControlRequest(ControlCommand.Set, demos[change % 2], null, 0.1), ControlCommands.OpenTimeout);
            Assert.True(answer.Ok, $"change {change}: {answer.Message}\n{run.Output}");
            run.WaitFor(_ => run.Shown() == demos[change % 2] && run.Fade() is null, $"the fade of change {change} ends");
            // The meadow again, after the first changes made what is made once (the shaders' verdicts, the system font).
            if (change == 4) early = run.Counts();
        }
        var late = run.Counts();
        Assert.NotNull(early);
        string figures = $"after 4 changes {string.Join(", ", early.Select(p => $"{p.Key}={p.Value}"))}; after 30 {string.Join(", ", late.Select(p => $"{p.Key}={p.Value}"))}";
        Assert.True(early["textures"] > 0 && early["buffers"] > 0 && early["programs"] > 0, "nothing was counted, so this test shows nothing: " + figures);
        foreach (var kind in new[] { "textures", "buffers", "programs" }) Assert.True(late[kind] == early[kind], $"the GL {kind} grew: {figures}");
        Assert.True(late["sessions"] == 1, $"ended wallpapers' sessions were not collected: {figures}");
        Assert.True(late["managed"] - early["managed"] < 4 << 20, $"the managed heap grew: {figures}");
        Assert.True(late["resident"] - early["resident"] < 64 << 20, $"the resident memory grew: {figures}");
    }

    // The user's settings with the meadow's drift stopped, under a config home of the test's.
    [DesktopFact]
    public void Tarn_quality_changes_the_running_picture_and_the_next_start_keeps_it()
    {
        display.Tool("wmctrl", "-s", "0");
        var tarn = new TarnCommands(temp, TarnCommands.X11(display.Name));
        var (code, output) = tarn.Run("quality", "low");
        Assert.True(code == 1 && output.Contains("no Tarn desktop is running", StringComparison.Ordinal), output);
        string config = MeadowStill();
        int fullWidth;
        using (var run = new DesktopRun(tarn.Environment, Demo("meadow-2d"), config))
        {
            run.WaitFor(s => s.Frames > 10 && s.Visible, "the meadow runs its frames");
            fullWidth = run.Shot().Width;
            (code, output) = tarn.Run("quality", "ultra");
            Assert.True(code == 1 && output.Contains("auto, low, medium or high", StringComparison.Ordinal), output);

            (code, output) = tarn.Run("quality", "low");
            Assert.True(code == 0 && output.Contains("quality low: 50% (chosen by tarn quality)", StringComparison.Ordinal), output + run.Output);
            Assert.Equal(fullWidth / 2, run.Shot().Width);
            (code, output) = tarn.Run("status");
            Assert.True(code == 0 && output.Contains("quality low: 50% (chosen by tarn quality)", StringComparison.Ordinal), output);
            Assert.Contains("quality low: 50% (chosen by tarn quality); 50%", run.Output, StringComparison.Ordinal);
        }

        // Started again without --quality, it draws at the quality last chosen.
        using var again = new DesktopRun(tarn.Environment, Demo("meadow-2d"), config);
        again.WaitFor(s => s.Frames > 10 && s.Visible, "the meadow runs again");
        Assert.Equal(fullWidth / 2, again.Shot().Width);
        Assert.Contains("Quality low: remembered from the last choice", again.Output, StringComparison.Ordinal);
    }

    private string MeadowStill()
    {
        string config = Path.Combine(temp.Path, "config");
        var store = UserSettingsStore.ForWallpaper("meadow-2d", config);
        Directory.CreateDirectory(store.Folder);
        File.WriteAllText(store.FilePath, """{ "values": { "Meadow.DriftSpeed": "0" } }""");
        return config;
    }

    private RgbaFrame RenderMeadow()
    {
        string outDir = Path.Combine(temp.Path, "render");
        var (code, output) = DesktopProcess.Run("render", Demo("meadow-2d"), "--frames", "20", "--out", outDir, "--size", $"{DesktopDisplay.Width}x{DesktopDisplay.Height}",
            "--page", "0", "--pages", "4", "--set", "Meadow.DriftSpeed=0");
        Assert.True(code == 0, output);
        return RgbaFrame.Load(Path.Combine(outDir, FrameRecorder.FileName(20)));
    }

    // One line sent straight to the socket, and the answer's line.
    private static string RawLine(string socket, string line)
    {
        using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        s.Connect(new UnixDomainSocketEndPoint(socket));
        s.Send(Encoding.UTF8.GetBytes(line));
        var buffer = new byte[4096];
        int filled = 0, read;
        while ((read = s.Receive(buffer, filled, buffer.Length - filled, SocketFlags.None)) > 0 && Array.IndexOf(buffer, (byte)'\n', 0, filled + read) < 0) filled += read;
        return Encoding.UTF8.GetString(buffer, 0, filled + read).TrimEnd('\n');
    }
}

/// <summary>
/// The tarn commands as a user runs them against one desktop: its display (the variables that name it), a runtime
/// folder (so a control socket) and a library of the test's, and a time zone when the test wants one.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
internal sealed class TarnCommands
{
    private readonly Dictionary<string, string?> environment;

    public TarnCommands(TempFolder temp, IReadOnlyDictionary<string, string?> display, string? zone = null)
    {
        Runtime = Path.Combine(temp.Path, "run");
        Directory.CreateDirectory(Runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        environment = new Dictionary<string, string?>(display)
        {
            ["XDG_RUNTIME_DIR"] = Runtime,
            ["XDG_DATA_HOME"] = Path.Combine(temp.Path, "data"),
        };
        if (zone is not null) environment["TZ"] = zone;
    }

    /// <summary>The variables of an X display alone.</summary>
    public static Dictionary<string, string?> X11(string display) => new() { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };

    /// <summary>The runtime folder the desktop's control folder is made in.</summary>
    public string Runtime { get; }

    /// <summary>The control folder.</summary>
    public string ControlFolder => Path.Combine(Runtime, "tarn");

    /// <summary>The environment of the desktop and the commands.</summary>
    public IReadOnlyDictionary<string, string?> Environment => environment;

    /// <summary>Runs tarn with the arguments; gives its exit code and what it printed.</summary>
    public (int Code, string Output) Run(params string[] args) => DesktopProcess.RunWith(environment, args);

    /// <summary>Runs the command again until what it printed satisfies the condition, for at most 20 s; gives the last run.</summary>
    public (int Code, string Output) RunUntil(Func<string, bool> condition, params string[] args)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var result = Run(args);
            if (condition(result.Output) || clock.Elapsed.TotalSeconds > 20) return result;
            Thread.Sleep(250);
        }
    }
}
