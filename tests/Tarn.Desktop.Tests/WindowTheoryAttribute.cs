using Xunit.Sdk;

namespace Tarn.Desktop.Tests;

/// <summary>A table of window tests; skipped or failed like <see cref="WindowFactAttribute"/> without a display.</summary>
[XunitTestCaseDiscoverer("Tarn.Desktop.Tests.WindowTestDiscoverer", "Tarn.Desktop.Tests")]
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowDisplay.Skip is { } reason) Skip = reason;
    }
}
