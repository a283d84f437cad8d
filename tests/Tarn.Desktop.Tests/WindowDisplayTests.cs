/*
 * Passes the CI value and the display flag straight to WindowDisplay's pure functions, so the
 * result does not depend on the environment the tests run in.
 */
namespace Tarn.Desktop.Tests;

/// <summary>Window tests run with a display, are skipped without one, and fail without one under CI=true.</summary>
public sealed class WindowDisplayTests
{
    [Theory]
    [InlineData("true", true, "run")]
    [InlineData(null, true, "run")]
    [InlineData(null, false, "skip")]
    [InlineData("false", false, "skip")]
    [InlineData("true", false, "fail")]
    [InlineData("TRUE", false, "fail")]
    public void Without_a_display_window_tests_are_skipped_except_under_CI(string? ci, bool hasDisplay, string expected)
    {
        string? skip = WindowDisplay.SkipFor(ci, hasDisplay), failure = WindowDisplay.FailureFor(ci, hasDisplay);
        // No row expects "both", so a case that is skipped and failed at once would show up here.
        Assert.Equal(expected, (skip, failure) switch { (null, null) => "run", (not null, null) => "skip", (null, not null) => "fail", _ => "both" });
        if (failure is not null) Assert.StartsWith("CI=true but no display: ", failure);
    }
}
