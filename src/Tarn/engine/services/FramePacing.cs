namespace Tarn;

/// <summary>How often frames run: written by the scene (a frame-rate setting), read by the host that paces frames.</summary>
public sealed class FramePacing
{
    /// <summary>The frame rate the host aims at; −1 leaves it to the platform.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Display refreshes per frame; 0 lets the target frame rate alone pace frames.</summary>
    public int VSyncCount { get; set; } = 1;
}
