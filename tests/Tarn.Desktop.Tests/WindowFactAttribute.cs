using Tarn.Desktop;

namespace Tarn.Desktop.Tests;

/// <summary>A test that needs a display for raylib's window; skipped with the fix when none is set (.ci/run starts Xvfb).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>What a window test says when it is skipped.</summary>
    public const string NoDisplay = "No display: set DISPLAY, or run .ci/run, which starts Xvfb.";

    public WindowFactAttribute()
    {
        if (!HasDisplay) Skip = NoDisplay;
    }

    /// <summary>Whether an X or Wayland display is named in the environment.</summary>
    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
