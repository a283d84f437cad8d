using Xunit.Sdk;

namespace Tarn.Desktop.Tests;

/// <summary>
/// A test that needs a display for raylib's window: skipped with the fix when none is set (.ci/run starts Xvfb),
/// and failed without running under CI=true with no display (see <see cref="WindowDisplay"/>).
/// </summary>
[XunitTestCaseDiscoverer("Tarn.Desktop.Tests.WindowTestDiscoverer", "Tarn.Desktop.Tests")]
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowDisplay.Skip is { } reason) Skip = reason;
    }
}
