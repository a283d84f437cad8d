using System.Diagnostics;
using Xunit.Abstractions;

namespace Tarn.Desktop.Tests;

/// <summary>The previewer's window with nothing to run sleeps until its next event, in a child process as a user runs it.</summary>
[Collection("Child windows")]
public sealed class IdleWindowTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    [WindowFact]
    public void With_the_screen_off_the_window_uses_almost_no_CPU_and_wakes_at_once_on_a_key()
    {
        using var wallpaper = new TestWallpaper();
        using var x = new XTest();
        using var previewer = DesktopProcess.Start(wallpaper.Folder, wallpaper.Folder, "--screen-off", "--size", "360x640");
        var clock = Stopwatch.StartNew();
        (int X, int Y, int Width, int Height)? window;
        while ((window = x.FindWindow("Tarn - Test lake")) is null)
        {
            Assert.True(clock.Elapsed < Patience && !previewer.Process.HasExited, "the previewer's window did not open: " + previewer.Output);
            Thread.Sleep(100);
        }
        // Past the start (the first frames, the compiler's work on what they ran).
        Thread.Sleep(2000);

        var process = previewer.Process;
        process.Refresh();
        var before = process.TotalProcessorTime;
        var measured = Stopwatch.StartNew();
        Thread.Sleep(5000);
        process.Refresh();
        double share = (process.TotalProcessorTime - before).TotalSeconds / measured.Elapsed.TotalSeconds;
        output.WriteLine($"CPU with the screen off: {share:P2} of one core over {measured.Elapsed.TotalSeconds:0.0} s");
        // Under 1% on a quiet machine; the bound is loose so that a busy one does not fail it.
        Assert.True(share < 0.05, $"the idle previewer used {share:P1} of a core");
        Assert.DoesNotContain(PreviewerWindow.NoEventWait, previewer.Output);

        // A key wakes it: F2 with the screen off answers in the log.
        x.MoveTo(window.Value.X + window.Value.Width / 4, window.Value.Y + window.Value.Height / 2);
        Thread.Sleep(200);
        var woke = Stopwatch.StartNew();
        x.Tap("F2");
        Assert.True(previewer.WaitFor("No screenshot: the screen is off.", Patience), "the sleeping window did not wake on a key: " + previewer.Output);
        output.WriteLine($"Woke and answered the key in {woke.Elapsed.TotalMilliseconds:0} ms");
    }
}
