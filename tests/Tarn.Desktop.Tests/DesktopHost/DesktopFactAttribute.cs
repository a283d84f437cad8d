namespace Tarn.Desktop.Tests;

/// <summary>
/// A test of the desktop host on a display with a window manager (<see cref="DesktopDisplay"/>): skipped, like every
/// window test, without DISPLAY (and failed under CI=true, see <see cref="WindowDisplay"/>), and when a tool it drives
/// the desktop with is missing (.ci/run installs them).
/// </summary>
[Xunit.Sdk.XunitTestCaseDiscoverer("Tarn.Desktop.Tests.WindowTestDiscoverer", "Tarn.Desktop.Tests")]
public sealed class DesktopFactAttribute : FactAttribute
{
    public DesktopFactAttribute()
    {
        if (SkipReason() is { } reason) Skip = reason;
    }

    /// <summary>Why the desktop tests cannot run here, or null when they can.</summary>
    public static string? SkipReason()
    {
        if (!WindowFactAttribute.HasDisplay) return WindowFactAttribute.NoDisplay;
        string[] path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries);
        foreach (var tool in DesktopDisplay.Tools)
            if (!path.Any(dir => File.Exists(Path.Combine(dir, tool))))
                return $"'{tool}' is missing: run .ci/run, or apt-get install xvfb openbox wmctrl xdotool xterm x11-utils.";
        return null;
    }
}
