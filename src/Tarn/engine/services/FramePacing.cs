namespace Tarn;

/// <summary>The frame rate the host paces frames by.</summary>
public sealed class FramePacing : IFramePacing
{
    public int TargetFrameRate { get; set; } = -1;
    public int VSyncCount { get; set; } = 1;
}
