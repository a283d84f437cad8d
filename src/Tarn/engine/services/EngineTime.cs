namespace Tarn;

/// <summary>The engine's frame clock: the real interval of each frame, capped, times the time scale.</summary>
public sealed class EngineTime : ITime
{
    /// <summary>The longest real interval one frame may count, in seconds; a longer pause counts as this.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double Time { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public long FrameCount { get; private set; }

    /// <summary>Real seconds since the engine started, capped per frame, unaffected by the time scale.</summary>
    public double UnscaledTime { get; private set; }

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
