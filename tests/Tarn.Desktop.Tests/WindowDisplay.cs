namespace Tarn.Desktop.Tests;

/// <summary>
/// Whether the window tests can run here. Without a display they are skipped, with the fix, so that a plain
/// `dotnet test` on a server passes; but under CI=true a missing display is a failure, as CI must draw every frame
/// it claims to test.
/// </summary>
internal static class WindowDisplay
{
    /// <summary>The reason window tests fail here without running, or null.</summary>
    public static string? Failure => FailureFor(Environment.GetEnvironmentVariable("CI"), WindowFactAttribute.HasDisplay);

    /// <summary>The reason window tests are skipped here, or null.</summary>
    public static string? Skip => SkipFor(Environment.GetEnvironmentVariable("CI"), WindowFactAttribute.HasDisplay);

    /// <summary>The failure for a value of CI and whether a display is set.</summary>
    public static string? FailureFor(string? ci, bool hasDisplay) =>
        !hasDisplay && IsTrue(ci)
            ? "CI=true but no display: the window tests are not skipped in CI; set DISPLAY to a running X server (.ci/run starts Xvfb)."
            : null;

    /// <summary>The skip for a value of CI and whether a display is set.</summary>
    public static string? SkipFor(string? ci, bool hasDisplay) =>
        hasDisplay || IsTrue(ci) ? null : WindowFactAttribute.NoDisplay;

    private static bool IsTrue(string? value) => string.Equals(value?.Trim(), "true", StringComparison.OrdinalIgnoreCase);
}
