using System.Globalization;

namespace Tarn.Desktop.Tests;

/// <summary>The previewer's command line, run as a new user would: the built program in a child process.</summary>
[Collection("Child windows")]
public sealed class CommandLineTests
{
    [WindowFact]
    public void Frames_of_the_small_demo_are_written_as_PNG_files()
    {
        // A fresh GUID in the name keeps frames of another run from satisfying the checks below,
        // and keeps the clean-up from deleting another run's folder.
        string outDir = Path.Combine(Path.GetTempPath(), "tarn-tests", "cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, output) = DesktopProcess.Run(DemoLake, "--frames", "3", "--out", outDir, "--size", "180x320");
            // A plain condition instead of an equality check, so that a failure shows the child's
            // own output beside the code.
            Assert.True(code == 0, $"exit code {code}: {output}");
            // Frame files are numbered from 1, so with three frames the last one is number 3.
            for (int i = 1; i <= 3; i++)
            {
                string file = Path.Combine(outDir, FrameRecorder.FileName(i));
                Assert.True(PngInfo.TryReadSize(file, out int w, out int h), $"{file} is missing or not a PNG ({output})");
                Assert.Equal((180, 320), (w, h));
            }
            // The demo's red cube stands at +x: its pixels are in the right half.
            var frame = RgbaFrame.Load(Path.Combine(outDir, FrameRecorder.FileName(3)));
            var (count, centre) = frame.Find(RgbaFrame.IsRed);
            // At 180 pixels wide the centre must lie beyond x = 90; the minimum count keeps a few
            // stray pixels from passing as the cube.
            Assert.True(count > 30 && centre.X > frame.Width / 2f, $"the demo's red cube drew {count} pixels centred at {centre}");
        }
        finally
        {
            // The folder is missing when the run failed before writing; deleting it then would
            // throw and hide the real failure.
            if (Directory.Exists(outDir)) Directory.Delete(outDir, recursive: true);
        }
    }

    /// <summary>
    /// Both rows pass the same 180x320 to the command; landscape has to swap the sides to 320x180.
    /// </summary>
    [WindowTheory]
    [InlineData("portrait", 180, 320)]
    [InlineData("landscape", 320, 180)]
    public void Render_writes_every_frame_at_the_size_its_orientation_gives(string orientation, int width, int height)
    {
        using var wallpaper = new TestWallpaper();
        string outDir = Path.Combine(wallpaper.Folder, "out");
        var (code, output) = DesktopProcess.Run("render", wallpaper.Folder, "--frames", "4", "--out", outDir, "--size", "180x320",
            "--set", "Camera.ScrollingSensitivity=80", "--set", "Drift.Ratio=0.2", "--page", "0", "--pages", "3",
            "--orientation", orientation, "--tilt", "10,-5", "--frame-time", "0.05");
        Assert.True(code == 0, $"exit code {code}: {output}");
        // The exact count catches surplus frames, which the loop over names 1 to 4 would miss.
        Assert.Equal(4, Directory.GetFiles(outDir, "*.png").Length);
        for (int i = 1; i <= 4; i++)
        {
            Assert.True(PngInfo.TryReadSize(Path.Combine(outDir, FrameRecorder.FileName(i)), out int w, out int h), $"frame {i} is missing ({output})");
            Assert.Equal((width, height), (w, h));
        }
        // The red cube faces the camera in the middle of the frame either way.
        var (count, centre) = RgbaFrame.Load(Path.Combine(outDir, FrameRecorder.FileName(4))).Find(RgbaFrame.IsRed);
        // The tolerance is an eighth of the width either side of the middle: 90 ± 22.5 in
        // portrait, 160 ± 40 in landscape.
        Assert.True(count > 30 && MathF.Abs(centre.X - width / 2f) < width / 8f, $"the red cube drew {count} pixels centred at {centre}");
    }

    [WindowFact]
    public void The_window_runs_its_frames_with_the_panel_beside_the_phone_and_closes()
    {
        using var wallpaper = new TestWallpaper();
        string shot = Path.Combine(wallpaper.Folder, "window.png");
        // A window on a blanked screen pauses, and this one is gone before anything could wake the screen.
        using (var x = new XTest()) x.WakeScreen();
        // Named as a shell completes a folder, with a separator at the end.
        var (code, output) = DesktopProcess.Run(wallpaper.Folder + "/", "--exit-after", "20", "--window-shot", shot, "--size", "360x640");
        Assert.True(code == 0, $"exit code {code}: {output}");
        var frame = RgbaFrame.Load(shot);
        Assert.True(frame.Width > PreviewerLayout.PanelWidth, $"the window is only {frame.Width} px wide");
        // The red cube is in the phone on the left; the panel on the right is the theme's dark background.
        var (count, centre) = frame.Find(RgbaFrame.IsRed);
        Assert.True(count > 30 && centre.X < frame.Width - PreviewerLayout.PanelWidth, $"the phone's red cube drew {count} pixels centred at {centre}");
        Assert.DoesNotContain("Exception", output);
        // Under Xvfb there is no sound card: the log's one line says so, and nothing of ALSA's own reaches the terminal.
        Assert.DoesNotContain("ALSA lib", output);
        Assert.DoesNotContain("AUDIO:", output);
    }

    /// <summary>The commands that need a window, each as a user types it; {0} is a wallpaper folder, {1} an output folder.</summary>
    public static TheoryData<string> WindowCommands => new()
    {
        "render {0} --frames 1 --out {1}",
        "preview {0}",
        "{0}",
        "--frames 1 --out {1} {0}",
        "export {0} --gif {1}/tour.gif",
    };

    [Theory]
    [MemberData(nameof(WindowCommands))]
    public void Without_a_display_a_window_command_says_so_and_exits_with_2(string command)
    {
        using var wallpaper = new TestWallpaper();
        string outDir = Path.Combine(wallpaper.Folder, "out");
        var args = string.Format(CultureInfo.InvariantCulture, command, wallpaper.Folder, outDir).Split(' ');

        var (code, output) = DesktopProcess.RunWith(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, args);
        Assert.True(code == ExitCodes.Environment, $"exit code {code}: {output}");
        Assert.Contains("tarn: No display: DISPLAY is not set", output);
        // It tells how to get a display, not a script of this repository's.
        Assert.Contains("Xvfb :99 & export DISPLAY=:99", output);
        Assert.DoesNotContain(".ci/run", output);
        Assert.False(Directory.Exists(outDir), "a command without a display made its output folder");

        // A Wayland session without X is refused with its own message; a display that is named but not there too.
        (code, output) = DesktopProcess.RunWith(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = "wayland-0" }, args);
        Assert.True(code == ExitCodes.Environment, $"exit code {code}: {output}");
        Assert.Contains("Wayland session without X", output);
        (code, output) = DesktopProcess.RunWith(new Dictionary<string, string?> { ["DISPLAY"] = ":987" }, args);
        Assert.True(code == ExitCodes.Environment, $"exit code {code}: {output}");
        Assert.Contains("the X display ':987' (DISPLAY) cannot be opened", output);
    }

    [Fact]
    public void Validate_needs_no_display()
    {
        var (code, output) = DesktopProcess.RunWith(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, "validate", DemoLake);
        Assert.True(code == ExitCodes.Success, $"exit code {code}: {output}");
        // The files are checked; only the models and shaders wait for a display, and a note says so.
        Assert.StartsWith("ok", output.Trim());
        Assert.DoesNotContain("No display", output);
    }

    [WindowFact]
    public void Render_with_no_write_draws_the_frames_and_writes_none()
    {
        using var wallpaper = new TestWallpaper();
        var (code, output) = DesktopProcess.Run("render", wallpaper.Folder, "--frames", "3", "--size", "90x160", "--no-write");
        Assert.True(code == 0, $"exit code {code}: {output}");
        Assert.Contains("Drew 3 frame(s)", output);
        Assert.Empty(Directory.GetFiles(wallpaper.Folder, "*.png", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData("render --frames 2", "--out")]
    [InlineData("render . --frames 1 --out /tmp/x --page 5 --pages 3", "--page 5 is not one of the 3 pages")]
    [InlineData("render . --frames 1 --out /tmp/x --orientation sideways", "neither portrait nor landscape")]
    [InlineData("render . --frames 1 --out /tmp/x --tilt 10", "X,Y in degrees")]
    [InlineData("render . --frames 1 --out /tmp/x --set novalue", "key=value")]
    [InlineData("render . --frames 1 --out /tmp/x --frame-time 0", "--frame-time must be from 0.001 to 10 seconds")]
    [InlineData("render . --frames 1 --out /tmp/x --frame-time 1e-50", "--frame-time must be from 0.001 to 10 seconds, not 1E-50")]
    [InlineData("render . --frames 1 --out /tmp/x --frame-time NaN", "--frame-time must be from 0.001 to 10 seconds")]
    [InlineData("render . --frames 1 --out /tmp/x --size 8192x8192", "each side 1 to 4096 pixels and at most 8,388,608 pixels in all")]
    [InlineData("export . --gif /tmp/x/tour.gif --size 4096x4096", "each side 1 to 4096 pixels")]
    [InlineData("preview . --size 5000x100", "each side 1 to 4096 pixels")]
    [InlineData("preview . --quality best", "--quality 'best' is not one of auto, low, medium or high")]
    [InlineData("--frames 2", "--frames and --out go together")]
    [InlineData("--out /tmp/x", "--frames and --out go together")]
    [InlineData("--frames 0 --out /tmp/x", "at least 1")]
    [InlineData("--size 12 --frames 1 --out /tmp/x", "WIDTHxHEIGHT")]
    [InlineData("/no/such/wallpaper --frames 1 --out /tmp/x", "does not exist")]
    [InlineData("/no/such/wallpaper", "does not exist")]
    public void Bad_arguments_fail_with_a_message_and_write_nothing(string args, string message)
    {
        // Splits at every space, so no argument in the rows may contain one; "--size 12 --frames 1
        // --out /tmp/x" becomes six arguments.
        var (code, output) = DesktopProcess.Run(args.Split(' '));
        Assert.Equal(1, code);
        Assert.Contains(message, output);
        // The path is fixed and shared by the rows, so nothing else may write frames there.
        Assert.False(File.Exists("/tmp/x/" + FrameRecorder.FileName(1)), "a refused command wrote a frame");
    }

    [Fact]
    public void Validate_exits_with_1_and_the_problem_for_a_broken_wallpaper_and_0_with_ok_for_a_sound_one()
    {
        // Which fault gives which message is the validate command's table; here only the command line's two ways out.
        string missing = Path.Combine(Path.GetTempPath(), "tarn-tests", "no-such-wallpaper-" + Guid.NewGuid().ToString("N"));
        var (code, output) = DesktopProcess.Run("validate", missing);
        Assert.Equal(1, code);
        Assert.Contains($"{missing}: the wallpaper folder does not exist", output);

        (code, output) = DesktopProcess.Run("validate", DemoLake);
        Assert.True(code == 0, output);
        // Trimming drops the line ending; any further output beside "ok" fails the test.
        Assert.Equal("ok", output.Trim());
    }

    [Theory]
    [InlineData("1080x1920", true, 1080, 1920)]
    [InlineData("640X480", true, 640, 480)]
    [InlineData("0x10", false, 0, 0)]
    [InlineData("10x", false, 0, 0)]
    [InlineData("-5x10", false, 0, 0)]
    [InlineData("9000x10", false, 0, 0)]
    [InlineData("4096x2048", true, 4096, 2048)]
    [InlineData("2048x4096", true, 2048, 4096)]
    [InlineData("4097x1", false, 0, 0)]
    [InlineData("4096x4096", false, 0, 0)]
    [InlineData("x", false, 0, 0)]
    [InlineData("", false, 0, 0)]
    public void Sizes_read_as_width_by_height(string text, bool ok, int w, int h)
    {
        Assert.Equal(ok, Program.TryParseSize(text, out var size));
        // The zeros in the refused rows are placeholders and are not compared.
        if (ok) Assert.Equal((w, h), size);
    }

    private static string DemoLake => TestFolders.DemoLake;
}
