namespace Tarn;

/// <summary>
/// Spawns at a steady average rate: whole objects are spawned as the accumulated fraction passes them, so a
/// long frame spawns everything that is due in one call.
/// </summary>
public class SpawnerTimeEmitter : SpawnerEmitter
{
    /// <summary>The average rate at neutral knobs, in objects per second.</summary>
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
