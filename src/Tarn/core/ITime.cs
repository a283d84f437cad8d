namespace Tarn;

/// <summary>Frame timing as components see it.</summary>
public interface ITime
{
    /// <summary>The scaled duration of the last frame in seconds: the real interval, capped, times <see cref="TimeScale"/>.</summary>
    float DeltaTime { get; }

    /// <summary>The real duration of the last frame in seconds, capped, unscaled.</summary>
    float UnscaledDeltaTime { get; }

    /// <summary>Scaled seconds since the engine started.</summary>
    double Time { get; }

    /// <summary>Multiplies every frame interval; 0 freezes scaled motion.</summary>
    float TimeScale { get; set; }

    /// <summary>Frames stepped so far.</summary>
    long FrameCount { get; }
}
