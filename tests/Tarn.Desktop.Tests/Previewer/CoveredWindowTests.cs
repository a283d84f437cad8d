/*
 * Runs the real previewer on a shared display, covers its window with an xterm and watches both
 * the counters it reports and the pixels on the screen. PreviewerRun gives snapshots of the
 * counters, and XTest finds the window and reads pixels. Since other processes draw and react in
 * their own time, the tests wait for a state with a limit, and the xterm is open only while the
 * callback of WhileXtermOpen runs.
 */
namespace Tarn.Desktop.Tests;

/// <summary>
/// The previewer's window among other windows, on a display with a window manager (openbox): a fullscreen window over
/// it pauses the wallpaper's frames, and a window over part of it leaves the right picture behind when it goes.
/// </summary>
[Collection("Desktop")]
public sealed class CoveredWindowTests(DesktopDisplay display)
{
    private const string Title = "Tarn - Test lake";

    [DesktopFact]
    public void A_fullscreen_window_over_it_pauses_the_frames_and_the_panel_says_so_after()
    {
        display.Tool("wmctrl", "-s", "0");
        using var wallpaper = new TestWallpaper();
        using var run = new PreviewerRun(wallpaper, display.Name, "--size", "360x640");

        display.WhileXtermOpen(() =>
        {
            var covered = run.WaitFor(s => s["visible"] == 0, "the fullscreen xterm pauses the wallpaper");
            // Long enough for many frames if any still ran; equal counters on both sides show that
            // neither frames nor drawing went on.
            Thread.Sleep(2500);
            var later = run.Read();
            Assert.True(later["frames"] == covered["frames"] && later["draws"] == covered["draws"],
                $"the covered window ran frames or drew: {covered} then {later}");
        }, "-fullscreen");
        var back = run.WaitFor(s => s["visible"] == 1 && s.Note.Length > 0 && s["noteShown"] == 1, "the window seen again says it was paused");
        Assert.Matches(@"^Paused while covered for [0-9]+ s$", back.Note);
        run.WaitFor(s => s["frames"] > back["frames"] + 10, "the frames run again");
        Assert.Contains(back.Note + "; the frames run again.", run.Output, StringComparison.Ordinal);
    }

    [DesktopFact]
    public void Where_a_window_over_it_went_away_the_window_shows_its_picture_again()
    {
        display.Tool("wmctrl", "-s", "0");
        using var wallpaper = new TestWallpaper();
        using var run = new PreviewerRun(wallpaper, display.Name, "--size", "360x640");
        using var x = new XTest(display.Name);
        var window = x.FindWindow(Title) ?? throw new InvalidOperationException("The previewer's window is not on the display.");
        // The red cube in the middle of the phone: the viewport fills the window's height beside the panel.
        var layout = PreviewerLayout.For(window.Width, window.Height, 360, 640, panelShown: true);
        // Pixels are read in screen coordinates, so the window's origin is added to the viewport's
        // middle.
        int cx = window.X + (int)(layout.Viewport.X + layout.Viewport.Width / 2), cy = window.Y + (int)(layout.Viewport.Y + layout.Viewport.Height / 2);
        // The colour is 0xRRGGBB: c02020 (192, 32, 32) passes, while white fails on green and
        // blue.
        static bool Red(uint rgb) => (rgb >> 16) > 150 && ((rgb >> 8) & 0xFF) < 80 && (rgb & 0xFF) < 80;
        Assert.True(DesktopDisplay.Wait(() => Red(x.PixelAt(cx, cy)), 10_000), $"the red cube is not in the middle of the phone: {x.PixelAt(cx, cy):x6}");

        // Taken before the xterm opens, so that the draw for the exposure counts as new.
        long before = run.Read().DrewFor(WindowWake.Window);
        // Ten columns by four rows, placed 30 pixels left of and above the sampled point so as to
        // lie over it.
        display.WhileXtermOpen(() =>
            Assert.True(DesktopDisplay.Wait(() => !Red(x.PixelAt(cx, cy)), 10_000), "the xterm did not come over the cube"),
            "-geometry", $"10x4+{cx - 30}+{cy - 30}", "-bg", "white");
        Assert.True(DesktopDisplay.Wait(() => Red(x.PixelAt(cx, cy)), 5000), $"where the xterm was, the window shows {x.PixelAt(cx, cy):x6}, not its picture");
        Assert.True(run.Read().DrewFor(WindowWake.Window) > before, "the window showed its picture again without drawing for the exposure");
    }
}
