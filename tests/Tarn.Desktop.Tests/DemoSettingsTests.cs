namespace Tarn.Desktop.Tests;

/// <summary>
/// The demos' settings manifests against their scenes, headless: every option of every choice, and the way back to
/// a scene's own option through a restart, reach their controllers without an error in the log.
/// </summary>
public sealed class DemoSettingsTests : IDisposable
{
    private readonly TempFolder config = new();

    public void Dispose()
    {
        config.Dispose();
    }

    [Theory]
    [InlineData("meadow-2d")]
    [InlineData("autumn-lake")]
    public void Every_choice_of_the_demo_is_taken_by_its_controller(string demo)
    {
        string folder = WallpaperFolders.Find(demo) ?? throw new InvalidOperationException($"wallpapers/{demo} was not found above the test binaries.");
        var log = new MemoryLogSink();
        using var session = WallpaperSession.Open(folder, new SessionOptions(), log);
        Steps(session);
        foreach (var setting in session.HostApp!.Manifest.Settings)
        {
            if (setting.Control != SettingControl.Choice) continue;
            // The options in order, then the default again: a scene's own option comes back through a restart.
            foreach (var value in setting.Options.Select(o => o.Value).Append(setting.DefaultValue))
            {
                session.HostApp!.SetValue(setting.Key, value);
                if (session.RestartPending) session.Restart();
                Steps(session);
                var faults = log.Entries.Where(e => e.Level is LogLevel.Error or LogLevel.Exception).ToList();
                Assert.True(faults.Count == 0, $"{demo}: '{setting.Key}' = {value ?? "(the scene's own)"} was refused: {string.Join(" | ", faults)}");
            }
        }
    }

    [Fact]
    public void The_meadow_s_clouds_take_the_html_colour_the_host_app_sends()
    {
        string folder = WallpaperFolders.Find("meadow-2d") ?? throw new InvalidOperationException("wallpapers/meadow-2d was not found above the test binaries.");
        using var session = WallpaperSession.Open(folder, new SessionOptions());
        Steps(session);
        var clouds = session.Engine.Find("Picture/Clouds")!.GetComponent<MeshRenderer>()!;
        Assert.Equal(new Color32(255, 255, 255, 255), (Color32)clouds.Material.GetColor(Material.MainColor));

        session.HostApp!.SetValue("Meadow.CloudsColour", new Color32(110, 118, 135, 255));
        Steps(session);
        Assert.Equal(new Color32(110, 118, 135, 255), (Color32)clouds.Material.GetColor(Material.MainColor));
    }

    private static void Steps(WallpaperSession session)
    {
        for (int i = 0; i < 3; i++) session.Step(1f / 30f);
    }
}
