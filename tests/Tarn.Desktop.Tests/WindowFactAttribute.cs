using Tarn.Desktop;

namespace Tarn.Desktop.Tests;

/// <summary>A test that needs a display for raylib's window; skipped with the fix when none is set (.ci/run starts Xvfb).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!GraphicsContext.HasDisplay) Skip = "No display: set DISPLAY, or run .ci/run, which starts Xvfb.";
    }
}
