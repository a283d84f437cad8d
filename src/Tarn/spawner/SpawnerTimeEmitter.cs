namespace Tarn;

/// <summary>
/// Makes its spawner spawn at a steady average rate, `BaseIntensity` objects a second at the middle `intensity` and
/// `count` (both at 1 give sixteen times as many, either at 0 none).
/// </summary>
public class SpawnerTimeEmitter : SpawnerEmitter
{
    /// <summary>Objects a second at the middle knobs.</summary>
    public float BaseIntensity = 1f;

    /// <summary>The effective rate in objects per second.</summary>
    protected float currentIntensity;

    /// <summary>Accumulated objects not yet spawned (fractional).</summary>
    protected float currentSum;

    protected internal override void OnCreate()
    {
        base.OnCreate();
        onParametersUpdate();
    }

    /// <summary>Rate = base × f(Intensity) × f(Count).</summary>
    protected override void onParametersUpdate() =>
        currentIntensity = BaseIntensity * NormilizedIntensityUtils.Get(Intensity) * NormilizedIntensityUtils.Get(Count);

    /// <summary>At the emitter's rate: one copy each time the running sum passes a whole one, as the frames spawn them.</summary>
    protected override IEnumerable<float> prewarmAges(float seconds)
    {
        if (!(currentIntensity > 0f) || !float.IsFinite(currentIntensity)) yield break;
        double every = 1.0 / currentIntensity;
        for (double t = every; t <= seconds; t += every) yield return (float)(seconds - t);
    }

    protected internal sealed override void OnFrame()
    {
        if (!hasSpawner()) return;
        prewarm();
        currentSum += Engine.Time.DeltaTime * currentIntensity;
        // Strictly greater: a sum of exactly 1 waits for the next frame.
        if (currentSum > 1f)
        {
            int n = (int)currentSum;
            spawner!.SpawnUnlisted(n);
            currentSum -= n;
        }
    }
}
