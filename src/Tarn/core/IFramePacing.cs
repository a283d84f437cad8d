namespace Tarn;

/// <summary>How often frames run.</summary>
public interface IFramePacing
{
    /// <summary>The frame rate the engine aims at; −1 leaves it to the platform.</summary>
    int TargetFrameRate { get; set; }

    /// <summary>Display refreshes per frame; 0 lets the target frame rate alone pace frames.</summary>
    int VSyncCount { get; set; }
}
