namespace Tarn.Desktop.Tests;

/// <summary>The previewer window's pace, on a simulated clock: when its turns come and how many frames they run.</summary>
public sealed class WindowPaceTests
{
    // Runs the window's turns for a stretch of simulated seconds with nothing coming in, each turn as long as given;
    // gives the frames run, the turns taken and the figures' refreshes.
    private static (int Frames, int Turns, int Refreshes) Simulate(WindowPace pace, int wallpaperRate, bool running, bool figures, double seconds, double turnCost = 0.002)
    {
        int frames = 0, turns = 0, refreshes = 0;
        double now = 0;
        while (now < seconds)
        {
            pace.TurnAt(now);
            turns++;
            if (running && pace.FrameDue(now))
            {
                pace.FrameRan(now, pace.FrameRate(wallpaperRate));
                frames++;
            }
            if (figures && pace.FiguresDue(now))
            {
                pace.FiguresRefreshed(now);
                refreshes++;
            }
            // The turn's work, then the rest: the plain sleep, then the wait that nothing ends early.
            now += turnCost;
            now = Math.Max(now, Math.Max(pace.QuietUntil(running), pace.NextTurn(running, figures)));
        }
        return (frames, turns, refreshes);
    }

    [Theory]
    [InlineData(60, -1, 60)]   // no rate of its own: the monitor's
    [InlineData(60, 30, 30)]
    [InlineData(60, 120, 60)]  // never faster than the monitor
    [InlineData(144, -1, 144)]
    [InlineData(0, -1, 60)]    // an unknown refresh (a virtual display) counts as 60
    [InlineData(0, 24, 24)]
    public void A_running_wallpaper_gets_its_frames_at_its_rate_within_the_refresh(int refresh, int wallpaperRate, int expected)
    {
        var pace = new WindowPace(refresh);
        Assert.Equal(expected, pace.FrameRate(wallpaperRate));
        var (frames, turns, _) = Simulate(pace, wallpaperRate, running: true, figures: false, seconds: 10);
        Assert.InRange(frames, expected * 10 - 1, expected * 10 + 1);
        Assert.Equal(frames, turns);

        // The figures shown refresh once a second on a frame's turn: no turn of their own.
        (frames, turns, int refreshes) = Simulate(new WindowPace(refresh), wallpaperRate, running: true, figures: true, seconds: 10);
        Assert.Equal(frames, turns);
        Assert.InRange(refreshes, 10, 11);
    }

    [Fact]
    public void Frames_that_take_most_of_their_interval_keep_the_rate_and_a_late_one_brings_no_burst()
    {
        var pace = new WindowPace(60);
        // 15 ms of work in a 16.7 ms interval: the schedule, not the end of the last turn, sets the next frame.
        Assert.InRange(Simulate(pace, -1, running: true, figures: false, seconds: 10, turnCost: 0.015).Frames, 599, 601);

        // A frame half a second late: the next is one interval after it, not a run of frames to catch up.
        pace = new WindowPace(60);
        pace.TurnAt(0);
        pace.FrameRan(0, 60);
        pace.TurnAt(0.5);
        Assert.True(pace.FrameDue(0.5));
        pace.FrameRan(0.5, 60);
        Assert.Equal(0.5 + 1 / 60.0, pace.NextFrame, 9);
        Assert.False(pace.FrameDue(0.51));
    }

    [Fact]
    public void At_rest_it_wakes_only_to_look_at_the_files_and_for_the_figures_once_a_second()
    {
        // Paused or hidden, nothing shown that changes: four looks a second.
        var (frames, turns, _) = Simulate(new WindowPace(60), -1, running: false, figures: false, seconds: 10);
        Assert.Equal(0, frames);
        Assert.InRange(turns, 39, 41);

        // With the figures shown they add a turn a second at most: they fall on a look or between two.
        var pace = new WindowPace(60);
        (_, int withFigures, int refreshes) = Simulate(pace, -1, running: false, figures: true, seconds: 10);
        Assert.InRange(refreshes, 10, 11);
        Assert.InRange(withFigures, turns, turns + refreshes);

        // Coming into view, the figures are due at once.
        pace.FiguresNow();
        Assert.True(pace.FiguresDue(10));
    }

    [Fact]
    public void Input_waits_one_refresh_after_the_last_turn_but_a_due_frame_does_not()
    {
        var pace = new WindowPace(60);
        pace.TurnAt(1.0);
        Assert.Equal(1.0 + 1 / 60.0, pace.QuietUntil(running: false), 9);
        // A frame run early by input moves the schedule: the next is an interval after it.
        pace.FrameRan(1.0, 30);
        Assert.Equal(1.0 + 1 / 30.0, pace.NextFrame, 9);
        Assert.Equal(1.0 + 1 / 60.0, pace.QuietUntil(running: true), 9);
        Assert.Equal(1.0 + 1 / 30.0, pace.NextTurn(running: true, figuresShown: false), 9);
        // A frame due sooner than a refresh after the last turn (the last one ran late) is not held back to it.
        pace.TurnAt(1.03);
        Assert.Equal(1.0 + 1 / 30.0, pace.QuietUntil(running: true), 9);
        Assert.Equal(1.0 + 1 / 30.0, pace.NextTurn(running: true, figuresShown: false), 9);
    }
}
