namespace Tarn;

/// <summary>The engine's frame clock: the real interval of each frame, capped, times the time scale.</summary>
public sealed class EngineTime
{
    /// <summary>The longest real interval one frame may count, in seconds; a longer pause counts as this.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>The scaled duration of the last frame in seconds: the real interval, capped, times <see cref="TimeScale"/>.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>The real duration of the last frame in seconds, capped, unscaled.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the engine started.</summary>
    public double Time { get; private set; }

    /// <summary>Multiplies every frame interval; 0 freezes scaled motion.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Frames stepped so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Real seconds since the engine started, capped per frame, unaffected by the time scale.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>
    /// Makes the last frame's duration another for a while (an object run on alone, <see cref="Engine.FastForward"/>);
    /// gives the durations to put back with <see cref="RestoreDelta"/>.
    /// </summary>
    internal (float Scaled, float Unscaled) OverrideDelta(float seconds)
    {
        var saved = (DeltaTime, UnscaledDeltaTime);
        DeltaTime = UnscaledDeltaTime = seconds;
        return saved;
    }

    /// <summary>Puts back what <see cref="OverrideDelta"/> gave.</summary>
    internal void RestoreDelta((float Scaled, float Unscaled) saved) => (DeltaTime, UnscaledDeltaTime) = saved;

    internal void Advance(float realSeconds)
    {
        if (!(realSeconds >= 0f)) realSeconds = 0f;
        UnscaledDeltaTime = MathF.Min(realSeconds, MaximumDeltaTime);
        DeltaTime = UnscaledDeltaTime * TimeScale;
        Time += DeltaTime;
        UnscaledTime += UnscaledDeltaTime;
        FrameCount++;
    }
}
