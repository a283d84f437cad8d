/*
 * Draws a QualityRow frame by frame against a lambda that stands in for the desktop and answers,
 * throws or hangs. The tests pass Draw the time themselves, so a refresh falls due without
 * waiting, and where an answer matters they await row.Asking before checking it. Requests go into
 * a concurrent queue because the row may call the lambda off the test's thread.
 */
using System.Collections.Concurrent;

namespace Tarn.Desktop.Tests;

public sealed class QualityRowTests
{
    private static ControlAnswer Running(string quality) =>
        new(true, null, new DesktopStatus([new MonitorStatus(0, "HDMI-1", 1920, 1080, "/w/lake", "Lake", 30, false, null, quality)]));

    [Fact]
    public async Task It_shows_the_desktop_s_quality_and_a_pick_sends_the_request()
    {
        var sent = new ConcurrentQueue<ControlRequest>();
        string current = "quality auto: 60% (software GL: llvmpipe)";
        var row = new QualityRow(request =>
        {
            sent.Enqueue(request);
            // Only a pick changes the state, so a later status request reads the picked quality
            // back.
            if (request.Command == ControlCommand.Quality) current = $"quality {QualityModes.Name(request.Quality)}: 50% (chosen in the settings window)";
            return Running(current);
        });
        var ui = new UiFixture();
        ui.Frame(u => row.Draw(u, 0));
        await row.Asking;
        Assert.Equal(QualityMode.Auto, row.Shown);

        // Low is the second of four options side by side.
        ui.Click(UiFixture.Control(row: 0, share: 0.375f), u => row.Draw(u, 0.5));
        // Checked before the await: the pick must show at once, without waiting for the answer.
        Assert.Equal(QualityMode.Low, row.Shown);
        await row.Asking;
        Assert.Equal(QualityMode.Low, row.Shown);
        Assert.Contains(sent, r => r is { Command: ControlCommand.Quality, Quality: QualityMode.Low, ChosenIn: QualitySource.SettingsWindow });

        // A change made elsewhere shows at the next look.
        current = "quality high: 100% (chosen by tarn quality)";
        // A full refresh interval after the click at 0.5, so the row asks again.
        ui.Frame(u => row.Draw(u, 0.5 + QualityRow.RefreshSeconds));
        await row.Asking;
        Assert.Equal(QualityMode.High, row.Shown);
    }

    [Fact]
    public async Task Without_a_desktop_the_row_says_so_and_a_click_sends_nothing()
    {
        var sent = new ConcurrentQueue<ControlRequest>();
        var row = new QualityRow(request =>
        {
            sent.Enqueue(request);
            throw new ControlSocketException(ControlClient.NoDesktop) { NoDesktop = true };
        });
        var ui = new UiFixture();
        ui.Frame(u => row.Draw(u, 0));
        await row.Asking;
        ui.Click(UiFixture.Control(row: 0, share: 0.375f), u => row.Draw(u, 0.5));
        await row.Asking;
        Assert.Null(row.Shown);
        Assert.Equal(QualityRow.NoDesktop, row.Note);
        ui.Frame(u => row.Draw(u, 0.6));
        Assert.NotNull(ui.Painter.FindText(QualityRow.NoDesktop));
        // Status requests may go out, but the click must add no quality request.
        Assert.All(sent, r => Assert.Equal(ControlCommand.Status, r.Command));
    }

    [Fact]
    public void A_desktop_that_does_not_answer_holds_no_frame_up()
    {
        using var never = new ManualResetEventSlim();
        var row = new QualityRow(_ =>
        {
            never.Wait(TimeSpan.FromSeconds(30));
            return Running("quality low: 50% (chosen)");
        });
        var ui = new UiFixture();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Each frame comes one interval later, so a refresh could fall due every time; waiting for
        // even one answer would take 30 s and break the 5 s limit.
        for (int frame = 0; frame < 5; frame++) ui.Frame(u => row.Draw(u, frame * QualityRow.RefreshSeconds));
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"five frames took {clock.Elapsed.TotalSeconds:0.0} s while the desktop did not answer");
        Assert.Null(row.Shown);
        never.Set();
    }
}
