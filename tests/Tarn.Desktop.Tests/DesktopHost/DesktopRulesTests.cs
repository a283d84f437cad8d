namespace Tarn.Desktop.Tests;

/// <summary>The desktop host's decisions that need no window system: covered or not, on battery or not, tilt, frame rate.</summary>
public sealed class DesktopRulesTests
{
    private static readonly PixelRect Right = new(1920, 0, 1280, 1024);

    public static TheoryData<int, int, int, int, bool, bool, bool> Windows => new()
    {
        // window x, y, width, height, maximised, maximised windows count, covered
        { 1920, 0, 1280, 1024, false, false, true },   // fullscreen on this monitor
        { 1900, -20, 1400, 1100, false, false, true }, // larger than it
        { 0, 0, 1920, 1080, false, false, false },     // fullscreen on the other monitor
        { 1920, 0, 1280, 1000, false, false, false },  // a strip left at the bottom
        { 1920, 30, 1280, 994, true, false, false },   // maximised, not counted
        { 1920, 30, 1280, 994, true, true, true },     // maximised, counted
        { 1000, 30, 1280, 994, true, true, false },    // maximised with most of it on the other monitor
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_window_hides_the_monitor_when_it_covers_it_whole_or_is_maximised_there_if_that_counts(int x, int y, int w, int h, bool maximised, bool maximisedCovers, bool covered)
    {
        var windows = new[] { new CoverRule.Window(new PixelRect(0, 0, 300, 200), false), new CoverRule.Window(new PixelRect(x, y, w, h), maximised) };
        Assert.Equal(covered, CoverRule.Covering(Right, windows, maximisedCovers) is not null);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("BAT0:Battery:Discharging", true)]
    [InlineData("BAT0:Battery:Discharging AC:Mains:1", false)]
    [InlineData("BAT0:Battery:Discharging AC:Mains:0", true)]
    [InlineData("BAT0:Battery:Charging AC:Mains:0", false)]
    [InlineData("BAT0:Battery:Discharging ucsi:USB:1", false)]
    [InlineData("mouse:Battery:Discharging:Device", false)]
    [InlineData("AC:Mains:1", false)]
    public void The_machine_is_on_battery_when_a_system_battery_discharges_and_no_supply_is_online(string supplies, bool onBattery)
    {
        using var temp = new TempFolder();
        foreach (var supply in supplies.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = supply.Split(':');
            temp.Write(Path.Combine(p[0], "type"), p[1] + "\n");
            temp.Write(Path.Combine(p[0], p[1] == "Battery" ? "status" : "online"), p[2] + "\n");
            if (p.Length > 3) temp.Write(Path.Combine(p[0], "scope"), p[3] + "\n");
        }
        Assert.Equal(onBattery, PowerSupply.OnBattery(temp.Path));
        Assert.False(PowerSupply.OnBattery(Path.Combine(temp.Path, "none")));
    }

    [Theory]
    [InlineData(2560, 512, 0, 0)]      // the monitor's centre: at rest
    [InlineData(3200, 512, 10, 0)]     // its right edge
    [InlineData(1920, 0, -10, 10)]     // its top left corner
    [InlineData(9000, 2000, 10, -10)]  // beyond it: the edge's tilt
    public void The_pointer_tilts_by_the_strength_at_the_monitor_s_edges(float x, float y, float sideways, float forwards)
    {
        var tilt = PointerParallax.Tilt(new Vec2(x, y), Right, 10f);
        Assert.Equal(sideways, tilt.X, 3);
        Assert.Equal(forwards, tilt.Y, 3);
    }

    [Theory]
    [InlineData(30, null, null, 30)]
    [InlineData(0, null, null, DesktopWindow.DefaultFps)]
    [InlineData(60, 24, null, 24)]
    [InlineData(60, 24, 15, 15)]
    [InlineData(10, 24, 15, 10)]
    public void The_frame_rate_is_the_wallpaper_s_own_under_the_caps(int wallpaper, int? cap, int? battery, int rate) =>
        Assert.Equal(rate, DesktopWindow.FrameRate(wallpaper, cap, battery));

    [Theory]
    [InlineData(1280, 339, 95.9f)]
    [InlineData(3840, 600, 162.6f)]
    [InlineData(1920, 16, DesktopMonitor.DefaultDpi)]
    [InlineData(1920, 0, DesktopMonitor.DefaultDpi)]
    public void A_monitor_s_density_comes_from_its_physical_size_when_it_is_believable(int pixels, int millimetres, float dpi) =>
        Assert.Equal(dpi, DesktopMonitor.DpiOf(pixels, millimetres), 1);
}
