namespace Tarn;

/// <summary>
/// Makes its spawner spawn a burst of objects once every period: from `CountFrom` up to but not including `CountTo`
/// objects, every `Periodicity` seconds at the middle knobs. A higher `intensity` waits longer between bursts (0 bursts
/// every frame); `count` multiplies the burst by 0 below the middle, 1 at it and up to 4 at the top.
/// </summary>
public class SpawnerBurstEmitter : SpawnerEmitter
{
    /// <summary>Seconds between bursts at the middle `intensity`.</summary>
    public float Periodicity = 1f;

    /// <summary>The effective period in seconds.</summary>
    protected float currentPeriodicity;

    /// <summary>The fewest objects in a burst at the middle `count`.</summary>
    public int CountFrom = 1;

    /// <summary>One more than the most objects in a burst at the middle `count` (1 and 3 give 1 or 2).</summary>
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
