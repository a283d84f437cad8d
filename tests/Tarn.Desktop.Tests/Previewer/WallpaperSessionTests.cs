/*
 * Opens sessions on a small wallpaper in a temporary folder and steps their engines without a
 * window, to check what the session options lead to. The settings hubs and the camera controller
 * keep static state, which is reset before and after a test, and the shared collection keeps its
 * test classes from running at the same time. A second temporary folder stands in for the user's
 * configuration.
 */
namespace Tarn.Desktop.Tests;

/// <summary>
/// A wallpaper started as render and window start it, headless: overrides answer the scene's "listSettings",
/// the user's settings are left alone, and the page, orientation and tilt hold from the first frame.
/// </summary>
[Collection("StaticHubs")]
public sealed class WallpaperSessionTests : IDisposable
{
    private readonly TestWallpaper wallpaper = new();
    private readonly TempFolder config = new();

    public WallpaperSessionTests() => ResetHubs();

    public void Dispose()
    {
        ResetHubs();
        wallpaper.Dispose();
        config.Dispose();
    }

    [Fact]
    public void Overrides_answer_list_settings_and_no_user_settings_file_is_read_or_written()
    {
        // A value the user chose earlier: a render must not see it.
        var userStore = UserSettingsStore.ForWallpaper(Path.GetFileName(wallpaper.Folder), config.Path);
        // 0.9 differs from the manifest's default of 0.5, so the value sent to the scene tells
        // which of the two was used.
        userStore.Save(new Dictionary<string, string> { ["Drift.Ratio"] = "0.9" });
        string before = File.ReadAllText(userStore.FilePath);

        var wire = new List<string>();
        using (var session = WallpaperSession.Open(wallpaper.Folder, new SessionOptions
               {
                   ConfigRoot = config.Path,
                   Overrides = [new("Camera.ScrollingSensitivity", "80")],
                   WireObserver = (d, text) => { if (d == WireDirection.ToScene) wire.Add(text); },
               }))
        {
            // The setting controllers live in the second scene, so the loader scene has to hand
            // over before they can be answered.
            for (int i = 0; i < 3; i++) session.Engine.Step(1f / 30f);
        }
        // The manifest has two settings: one is answered with its override, the other with its
        // default.
        Assert.Equal(2, wire.Count);
        Assert.Contains(wire, t => t.Contains("Camera.ScrollingSensitivity") && t.Contains("80"));
        Assert.Contains(wire, t => t.Contains("Drift.Ratio") && t.Contains("0.5"));
        // 80 on the slider's range of 0 to 100 gives 0.8.
        Assert.Equal(0.8f, CameraController.ScrollingSensitivityNormalized, 4);
        Assert.Equal(before, File.ReadAllText(userStore.FilePath));
        Assert.Single(Directory.GetFiles(userStore.Folder));
    }

    [Theory]
    [InlineData("No.Such.Key", "1", "has no setting 'No.Such.Key'")]
    [InlineData("Drift.Ratio", "7", "outside 0 to 1")]
    public void A_wrong_override_refuses_the_session(string key, string value, string message)
    {
        var ex = Assert.Throws<WallpaperLoadException>(() => WallpaperSession.Open(wallpaper.Folder, new SessionOptions { Overrides = [new(key, value)] }));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void Page_orientation_and_tilt_hold_from_the_first_frame()
    {
        using var session = WallpaperSession.Open(wallpaper.Folder, new SessionOptions
        {
            ScreenSize = (180, 320),
            Orientation = ScreenOrientation.Landscape,
            PageCount = 3,
            Page = 0,
            Tilt = new Vec2(30f, 0f),
        });
        var engine = session.Engine;
        // The size is given upright as 180 by 320; landscape swaps the two sides.
        Assert.Equal((320, 180), (engine.Screen.Width, engine.Screen.Height));
        for (int i = 0; i < 10; i++)
        {
            session.Device.Update(1f / 30f);
            engine.Step(1f / 30f);
            // Checked from the first pass and without tolerance, so a page or tilt that eased into
            // place would fail here.
            Assert.Equal(0f, engine.WallpaperHost.Offset.X);
            Assert.Equal(DeviceTilt.GravityFor(new Vec2(30f, 0f)), engine.Input.Gyroscope.Gravity);
        }
    }

    private static void ResetHubs()
    {
        EventsProxy.Reset();
        Settings.Reset();
        CameraController.ResetStatics();
    }
}
