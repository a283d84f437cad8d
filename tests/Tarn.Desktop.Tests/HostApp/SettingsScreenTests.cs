/*
 * Drives the settings screen with simulated clicks and checks the result in the host app rather
 * than on the screen. The manifest's three settings take rows 0 to 2 and the reset button row 3.
 * One host serves all four clicks, so the last click has three changed values to undo.
 */
namespace Tarn.Desktop.Tests;

public sealed class SettingsScreenTests
{
    // The choice's labels are short enough for its two options to stand side by side on one row.
    private const string Manifest = """
        {
          "settings": [
            { "key": "Speed", "control": "slider", "min": 0, "max": 100, "step": 5, "default": 50 },
            { "key": "DoubleTap", "title": "Double tap", "control": "toggle", "default": true },
            { "key": "Picture", "control": "choice", "default": null,
              "options": [ { "label": "Own", "value": null }, { "label": "Flat", "value": "2D" } ] }
          ]
        }
        """;

    [Fact]
    public void Each_control_sets_its_value_through_the_host_app_and_the_last_button_resets_them()
    {
        using var temp = new TempFolder();
        var engine = new Engine(randomSeed: 1);
        using var host = new SimulatedHostApp(engine, SettingsManifest.Parse(Manifest, "settings.json"), new UserSettingsStore(temp.Path));
        var screen = new SettingsScreen();
        var ui = new UiFixture();
        void Widgets(Ui u) => screen.Draw(u, host, engine.Log);

        // The slider runs from 0 to 100, so a click at share 0.9 gives 90, already a multiple of
        // step 5.
        ui.Click(UiFixture.Control(row: 0, share: 0.9f), Widgets);
        ui.Click(UiFixture.Control(row: 1), Widgets);
        // Share 0.75 lies in the right half, on the second option.
        ui.Click(UiFixture.Control(row: 2, share: 0.75f), Widgets);
        Assert.Equal(("90", "False", "2D"), (host.GetValue("Speed"), host.GetValue("DoubleTap"), host.GetValue("Picture")));

        ui.Click(UiFixture.Control(row: 3), Widgets);
        Assert.Equal(("50", "True", null), (host.GetValue("Speed"), host.GetValue("DoubleTap"), host.GetValue("Picture")));
    }

}
