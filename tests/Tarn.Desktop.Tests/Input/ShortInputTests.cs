namespace Tarn.Desktop.Tests;

/// <summary>
/// A click and a key press shorter than a frame, sent through the X server to the previewer's window in a child
/// process (the press and the release back to back, so both reach it between two frames), count.
/// </summary>
[Collection("Child windows")]
public sealed class ShortInputTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    [WindowFact]
    public void A_click_on_a_choice_and_a_key_press_each_shorter_than_a_frame_are_taken()
    {
        using var wallpaper = new TestWallpaper((file, text) => file switch
        {
            "settings.json" => """
                { "settings": [ { "key": "FramesPerSecond", "title": "Frame rate", "control": "choice", "default": "30",
                    "options": [ { "label": "20", "value": "20" }, { "label": "30", "value": "30" }, { "label": "60", "value": "60" } ] } ] }
                """,
            "main.scene.json" => text.Replace("""{ "name": "Drift",""",
                """{ "name": "Frame rate", "components": [ { "type": "FramesPerSecondSettingController", "SettingKey": "FramesPerSecond" } ] }, { "name": "Drift",""",
                StringComparison.Ordinal),
            _ => text,
        });
        using var x = new XTest();
        using var previewer = DesktopProcess.Start(wallpaper.Folder, wallpaper.Folder, "--size", "360x640");
        Assert.True(previewer.WaitFor("setFrameRate: 30", Patience), "the previewer did not start: " + previewer.Output);

        var window = WaitForWindow(x, "Tarn - Test lake", previewer);
        // The "60" option of the first setting, right under the Settings header of the panel.
        var theme = new Theme();
        float panelX = window.Width - PreviewerLayout.PanelWidth;
        float inner = PreviewerLayout.PanelWidth - 2 * theme.Padding - theme.ScrollbarWidth;
        float optionWidth = inner * (1 - theme.LabelFraction) / 3;
        float optionX = panelX + theme.Padding + inner * theme.LabelFraction + optionWidth * 2.5f;
        float rowY = theme.Padding + theme.RowHeight + theme.Spacing + theme.RowHeight / 2;
        x.MoveTo(window.X + (int)optionX, window.Y + (int)rowY);
        // The pointer is on the window before the click, as a hand's would be.
        Thread.Sleep(300);
        x.Click(1);
        Assert.True(previewer.WaitFor("setFrameRate: 60", Patience), "a click shorter than a frame was lost: " + previewer.Output);

        x.Tap("F2");
        Assert.True(previewer.WaitFor("Screenshot saved to", Patience), "a key press shorter than a frame was lost: " + previewer.Output);
        Assert.Single(Directory.GetFiles(Path.Combine(wallpaper.Folder, "screenshots"), "*.png"));
    }

    private static (int X, int Y, int Width, int Height) WaitForWindow(XTest x, string title, DesktopProcess.Running previewer)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        (int X, int Y, int Width, int Height)? last = null;
        // Found, and no longer moved or resized (the window fits itself to the monitor after it opens).
        while (clock.Elapsed < Patience)
        {
            var now = x.FindWindow(title);
            if (now is not null && now == last) return now.Value;
            last = now;
            Thread.Sleep(250);
        }
        throw new TimeoutException($"No steady window '{title}' appeared: {previewer.Output}");
    }
}
