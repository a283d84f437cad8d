namespace Tarn;

/// <summary>
/// The base of the emitters, which decide when a spawner creates objects and how many. Two knobs, each a
/// normalised 0..1 value with 0.5 as the neutral middle, are turned into factors by the normalised intensity
/// curve.
/// </summary>
public abstract class SpawnerEmitter : SceneComponent
{
    /// <summary>
    /// How strongly it spawns, 0.5 the middle: a time emitter's rate runs from none at 0 to four times at 1, a burst
    /// emitter's wait between bursts from none (a burst every frame) at 0 to four times at 1. The emitter intensity
    /// settings set it.
    /// </summary>
    [SceneRange(0, 1, Refused = false)]
    [SceneParameter] protected float intensity = 0.5f;

    /// <summary>How many it spawns, 0.5 the middle: none at 0, four times at 1.</summary>
    [SceneRange(0, 1, Refused = false)]
    [SceneParameter] protected float count = 0.5f;

    /// <summary>The spawner it drives; left out, the one on its object or the nearest above it.</summary>
    [SceneParameter] protected Spawner? spawner;

    private bool warnedNoSpawner;

    /// <summary>The longest prewarm, in seconds.</summary>
    public const float MaxPrewarmSeconds = 60f;

    /// <summary>The most copies a prewarm makes.</summary>
    public const int MaxPrewarmSpawns = 500;

    /// <summary>
    /// Seconds of spawning made up at the start: the copies the emitter would have made in the last so many seconds
    /// are made before the first frame, each run on for as long as it would have lived (moved, turned, removed when
    /// its time is up), so that the first frame shows the steady flow instead of an empty sky. 0, the default, starts
    /// empty; at most <see cref="MaxPrewarmSeconds"/> and <see cref="MaxPrewarmSpawns"/> copies.
    /// </summary>
    [SceneRange(0, MaxPrewarmSeconds)]
    public float PrewarmSeconds;

    /// <summary>How strongly the emitter emits; a written value is clamped to 0..1 and the rates recomputed.</summary>
    public virtual float Intensity
    {
        get => intensity;
        set
        {
            intensity = Maths.Clamp01(value);
            onParametersUpdate();
        }
    }

    /// <summary>How many objects the emitter emits; a written value is clamped to 0..1 and the rates recomputed.</summary>
    public virtual float Count
    {
        get => count;
        set
        {
            count = Maths.Clamp01(value);
            onParametersUpdate();
        }
    }

    /// <summary>The spawner this emitter drives; writing it recomputes the rates.</summary>
    public Spawner? Spawner
    {
        get => spawner;
        set
        {
            spawner = value;
            onParametersUpdate();
        }
    }

    /// <summary>Finds the spawner on the emitter's own object or its nearest ancestor that has one, when unset.</summary>
    protected internal override void OnCreate()
    {
        // A spawner that has been destroyed counts as none.
        if (spawner.IsLive()) return;
        spawner = SceneObject.GetComponentInParent<Spawner>();
        onParametersUpdate();
    }

    private bool prewarmed;

    /// <summary>
    /// Makes up the spawns of <see cref="PrewarmSeconds"/>, once, in the emitter's first frame: by then every start step
    /// has run, the spawner's collecting its configurators among them, and the copies show in the picture of that frame.
    /// </summary>
    protected void prewarm()
    {
        if (prewarmed) return;
        prewarmed = true;
        float seconds = float.IsFinite(PrewarmSeconds) ? Math.Clamp(PrewarmSeconds, 0f, MaxPrewarmSeconds) : 0f;
        if (seconds <= 0f) return;
        int made = 0;
        foreach (float age in prewarmAges(seconds))
        {
            if (made++ >= MaxPrewarmSpawns) break;
            if (spawner!.Spawn() is not { } copy) break;
            Engine.FastForward(copy, age, PrewarmStep);
        }
    }

    // The copies of a prewarm are run on in steps of a frame at 30 frames a second.
    private const float PrewarmStep = 1f / 30f;

    /// <summary>The ages, oldest first, of the copies the emitter would have made in the last <paramref name="seconds"/>; none in the base.</summary>
    protected virtual IEnumerable<float> prewarmAges(float seconds) => [];

    /// <summary>Recomputes the effective values from the knobs; nothing in the base.</summary>
    protected virtual void onParametersUpdate()
    {
    }

    /// <summary>Whether there is a live spawner to drive; the first time there is none, says so once.</summary>
    protected bool hasSpawner()
    {
        if (spawner.IsLive())
        {
            warnedNoSpawner = false;
            return true;
        }
        if (!warnedNoSpawner)
        {
            warnedNoSpawner = true;
            Engine.Log.Warning(GetType().Name + " {" + Name + "}: no Spawner is set or found on its object or its ancestors; it spawns nothing.", this);
        }
        return false;
    }
}
