using Xunit.Sdk;

namespace Tarn.Desktop.Tests;

/// <summary>
/// A test that needs a display for raylib's window: skipped with the fix when none is set (.ci/run starts Xvfb),
/// and failed without running under CI=true with no display (see <see cref="WindowDisplay"/>).
/// </summary>
[XunitTestCaseDiscoverer("Tarn.Desktop.Tests.WindowTestDiscoverer", "Tarn.Desktop.Tests")]
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>What a window test says when it is skipped.</summary>
    public const string NoDisplay = "No display: set DISPLAY, or run .ci/run, which starts Xvfb.";

    public WindowFactAttribute()
    {
        if (WindowDisplay.Skip is { } reason) Skip = reason;
    }

    /// <summary>Whether an X or Wayland display is named in the environment.</summary>
    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
