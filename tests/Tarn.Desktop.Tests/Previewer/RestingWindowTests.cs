namespace Tarn.Desktop.Tests;

/// <summary>
/// The previewer's window at rest, in a child process as a user runs it: it draws only when something in it changed,
/// and each thing that can change it wakes it. The tests count its draws and why it woke (its test folder's status).
/// </summary>
[Collection("Child windows")]
public sealed class RestingWindowTests
{
    private const string Title = "Tarn - Test lake";

    // The phone is 360 x 640, shown whole: the window is 824 x 704 with the panel on its right, 440 wide.
    private static readonly string[] Small = ["--size", "360x640"];

    private static readonly Theme Look = new();

    [WindowFact]
    public void A_still_wallpaper_draws_no_window_while_nothing_comes_and_each_change_wakes_it_and_draws()
    {
        using var previewer = new Previewer();
        var (wallpaper, run, x, window) = (previewer.Wallpaper, previewer.Run, previewer.X, previewer.Window);

        Wakes(run, WindowWake.Input, "F1, which hides the panel", () => x.Tap("F1"));
        // The frames run on (the status says so at each of them), the window draws nothing.
        var resting = AtRest(run, stretch: 1.5);
        Assert.True(run.Read()["frames"] > resting["frames"] + 30, "the still wallpaper's frames stopped");
        Wakes(run, WindowWake.Window, "a resize", () => x.Resize(Title, window.Width + 40, window.Height - 20));
        AtRest(run);
        Wakes(run, WindowWake.Window, "an exposure", () => x.Expose(Title));
        AtRest(run);
        Wakes(run, WindowWake.FileSaved, "a saved scene file", () =>
            File.WriteAllText(wallpaper.PathOf("main.scene.json"), TestWallpaper.Main.Replace("\"position\": [0, 0, 0]", "\"position\": [1, 0, 0]", StringComparison.Ordinal)));
        AtRest(run);
        Wakes(run, WindowWake.Input, "F1, which shows the panel again", () => x.Tap("F1"));
        AtRest(run, figuresShown: true);
        // Another process (the desktop's settings window) writes a value: the host app follows the file, the panel shows it.
        var store = UserSettingsStore.ForWallpaper(Path.GetFileName(wallpaper.Folder), Path.Combine(wallpaper.Folder, ".config"));
        Wakes(run, WindowWake.Settings, "a setting written by another process", () => store.Change(values => values["Drift.Ratio"] = "0.9"));
        // Over the panel's first row, the Settings header: the hover is drawn once, then a click closes the section.
        x.MoveTo(window.X + window.Width + 40 - 300, window.Y + HeaderY(0));
        AtRest(run, figuresShown: true);
        Wakes(run, WindowWake.Input, "a click on the panel", () => x.Click(1));
        AtRest(run, figuresShown: true, stretch: 1);
    }

    [WindowFact]
    public void The_figures_refresh_once_a_second_while_their_section_is_open_and_not_after_it_closed()
    {
        using var previewer = new Previewer();
        var (run, x, window) = (previewer.Run, previewer.X, previewer.Window);
        // Paused, nothing else changes: the figures are all that wakes the window beside its looks at the files.
        Wakes(run, WindowWake.Input, "Space, which pauses the wallpaper", () => x.Tap("space"));
        var paused = AtRest(run, figuresShown: true);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Thread.Sleep(3500);
        var later = run.Read();
        double seconds = clock.Elapsed.TotalSeconds;
        long refreshes = later["figures"] - paused["figures"];
        Assert.True(refreshes >= Math.Floor(seconds) - 1 && refreshes <= Math.Ceiling(seconds) + 1,
            $"the figures refreshed {refreshes} times in {seconds:0.0} s, not once a second: {later}");
        Assert.Equal(paused["frames"], later["frames"]);
        Assert.True(later["draws"] - later.DrewFor(WindowWake.Figures) == paused["draws"] - paused.DrewFor(WindowWake.Figures),
            $"something beside the figures drew a paused wallpaper's window: {paused} then {later}");

        // The section headers stay when a section closes: Settings is the first row, Device the second, Figures the third.
        for (int row = 0; row < 3; row++)
        {
            x.MoveTo(window.X + window.Width - 300, window.Y + HeaderY(row));
            AtRest(run, figuresShown: true);
            Wakes(run, WindowWake.Input, $"a click on header {row}", () => x.Click(1));
        }
        AtRest(run, stretch: 1.5);
    }

    // The test wallpaper in the previewer, the pointer over the phone (on a bare X server the keys go to the window under
    // the pointer; over the phone a still pointer stirs nothing), come to rest with its panel shown (its figures, open,
    // change once a second).
    private sealed class Previewer : IDisposable
    {
        public Previewer()
        {
            Run = new PreviewerRun(Wallpaper, null, Small);
            try
            {
                Window = X.FindWindow(Title) ?? throw new InvalidOperationException("The previewer's window is not on the display.");
                X.MoveTo(Window.X + 100, Window.Y + 300);
                AtRest(Run, figuresShown: true);
            }
            catch
            {
                Dispose();
                throw;
            }
        }

        public TestWallpaper Wallpaper { get; } = new();
        public XTest X { get; } = new();
        public PreviewerRun Run { get; }
        public (int X, int Y, int Width, int Height) Window { get; }

        public void Dispose()
        {
            Run.Dispose();
            X.Dispose();
            Wallpaper.Dispose();
        }
    }

    // The middle of a section header of the panel, by its row, when the sections above are closed.
    private static int HeaderY(int row) => (int)(Look.Padding + row * (Look.RowHeight + Look.Spacing) + Look.RowHeight / 2);

    // Does what should wake the window and waits until it drew for that reason.
    private static void Wakes(PreviewerRun run, WindowWake reason, string what, Action action)
    {
        long before = run.Read().DrewFor(reason);
        action();
        run.WaitFor(s => s.DrewFor(reason) > before, $"{what} did not wake the window to draw for {reason}");
    }

    // Waits until the window has drawn nothing (beside the figures' refresh, when they show) for half a second; with
    // a stretch, checks that it stays so that much longer while the wallpaper's frames run on (or stand still,
    // paused). Gives the status at the start of the quiet.
    private static PreviewerRun.Status AtRest(PreviewerRun run, bool figuresShown = false, double stretch = 0)
    {
        long Draws(PreviewerRun.Status s) => s["draws"] - (figuresShown ? s.DrewFor(WindowWake.Figures) : 0);
        var last = run.Read();
        var since = System.Diagnostics.Stopwatch.StartNew();
        var settled = run.WaitFor(s =>
        {
            if (Draws(s) == Draws(last)) return since.Elapsed.TotalSeconds >= 0.5;
            last = s;
            since.Restart();
            return false;
        }, "the window did not come to rest");
        settled = last;
        if (stretch <= 0) return settled;
        Thread.Sleep(TimeSpan.FromSeconds(stretch));
        var after = run.Read();
        Assert.True(Draws(after) == Draws(settled), $"a still window drew {Draws(after) - Draws(settled)} times in {stretch + 0.5} s: {settled} then {after}");
        if (!figuresShown) Assert.True(after["figures"] == settled["figures"], $"the figures refreshed while they were not shown: {settled} then {after}");
        return settled;
    }
}
