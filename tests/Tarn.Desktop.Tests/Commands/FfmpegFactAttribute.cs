namespace Tarn.Desktop.Tests;

/// <summary>
/// A window test that also needs ffmpeg on the PATH (which Tarn never needs). Skipped without a display or ffmpeg on a
/// machine of your own; under CI=true it runs whatever is missing, and fails saying so (.ci/run installs ffmpeg).
/// </summary>
public sealed class FfmpegFactAttribute : FactAttribute
{
    /// <summary>Why the test cannot run here, or null.</summary>
    public static string? Missing => VideoFrameSink.FindFfmpeg() is null ? "ffmpeg is not on the PATH (apt-get install ffmpeg)." : null;

    public FfmpegFactAttribute()
    {
        if (WindowDisplay.Skip is { } noDisplay) Skip = noDisplay;
        else if (Missing is { } reason && !string.Equals(Environment.GetEnvironmentVariable("CI")?.Trim(), "true", StringComparison.OrdinalIgnoreCase))
            Skip = reason;
    }
}
