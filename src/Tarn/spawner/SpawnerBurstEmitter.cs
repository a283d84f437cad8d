namespace Tarn;

/// <summary>
/// Spawns a burst of a random number of objects once per period. A higher Intensity gives longer waits;
/// Count multiplies the burst size by the whole part of the curve's factor.
/// </summary>
public class SpawnerBurstEmitter : SpawnerEmitter
{
    /// <summary>Seconds between bursts at neutral Intensity.</summary>
    public float Periodicity = 1f;

    /// <summary>The effective period in seconds.</summary>
    protected float currentPeriodicity;

    /// <summary>Lower bound of the burst size at neutral Count (inclusive).</summary>
    public int CountFrom = 1;

    /// <summary>Upper bound of the burst size at neutral Count (exclusive).</summary>
    public int CountTo = 1;

    /// <summary>Effective lower bound.</summary>
    protected int currentCountFrom;

    /// <summary>Effective upper bound.</summary>
    protected int currentCountTo;

    /// <summary>Seconds accumulated since the last burst.</summary>
    protected float currentTime;

    protected internal override void OnCreate()
    {
        base.OnCreate();
        onParametersUpdate();
    }

    protected override void onParametersUpdate()
    {
        // Truncated before it multiplies: 0 below the middle, 1 up to √0.5, 2 up to √0.75, 3 below 1, 4 at 1.
        int m = (int)NormilizedIntensityUtils.Get(Count);
        currentCountFrom = CountFrom * m;
        currentCountTo = CountTo * m;
        currentPeriodicity = Periodicity * NormilizedIntensityUtils.Get(Intensity);
    }

    /// <summary>A burst of a random size every period, as the frames spawn them.</summary>
    protected override IEnumerable<float> prewarmAges(float seconds)
    {
        if (!(currentPeriodicity > 0f) || !float.IsFinite(currentPeriodicity)) yield break;
        for (double t = currentPeriodicity; t <= seconds; t += currentPeriodicity)
        {
            int n = Engine.Random.Range(currentCountFrom, currentCountTo);
            for (int i = 0; i < n; i++) yield return (float)(seconds - t);
        }
    }

    protected internal sealed override void OnFrame()
    {
        if (!hasSpawner()) return;
        prewarm();
        currentTime += Engine.Time.DeltaTime;
        if (currentTime > currentPeriodicity)
        {
            // One period at a time: after a long pause the missed bursts follow one per frame.
            currentTime -= currentPeriodicity;
            int n = Engine.Random.Range(currentCountFrom, currentCountTo);
            spawner!.SpawnUnlisted(n);
        }
    }
}
