namespace Tarn.Desktop.Tests;

/// <summary>A window test that also needs ffmpeg on the PATH (which Tarn never needs); skipped without either.</summary>
public sealed class FfmpegFactAttribute : FactAttribute
{
    public FfmpegFactAttribute()
    {
        if (!WindowFactAttribute.HasDisplay) Skip = WindowFactAttribute.NoDisplay;
        else if (VideoFrameSink.FindFfmpeg() is null) Skip = "ffmpeg is not on the PATH (apt-get install ffmpeg).";
    }
}
