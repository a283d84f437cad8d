namespace Tarn;

/// <summary>
/// Scales objects from a 0 to `MaxValue` slider: the middle keeps each object's size as the scene made it, 0 shrinks it
/// to nothing, the full scale makes it four times as large.
/// </summary>
public class ScaleSetting : NormalizedFloatSettingController
{
    /// <summary>The objects scaled.</summary>
    [SceneParameter] protected SceneObject?[]? targets;

    /// <summary>Each object's local scale at start, by the index of <see cref="targets"/>.</summary>
    protected Vec3[]? initialScales;

    /// <summary>Captures the targets' local scales, unless a value that came earlier did.</summary>
    protected internal override void OnStart()
    {
        if (initialScales is null) captureScales();
    }

    public override void OnSettingChange(string key, float value)
    {
        var objects = targets ?? throw new InvalidOperationException($"ScaleSetting on '{Name}' has no targets; list the objects to scale in the scene.");
        // A value that comes before the start step scales from the objects as they are now.
        if (initialScales is null) captureScales();
        float factor = NormilizedIntensityUtils.Get(value);
        for (int i = 0; i < objects.Length; i++)
        {
            var target = objects[i];
            if (!target.IsLive())
                throw new InvalidOperationException($"ScaleSetting on '{Name}': targets[{i}] is {(target is null ? "absent" : "destroyed")}; the objects after it were not scaled.");
            target!.Transform.LocalScale = initialScales![i] * factor;
        }
    }

    private void captureScales()
    {
        if (targets is null) return;
        initialScales = new Vec3[targets.Length];
        // A missing object keeps a zero scale; a value reports it when it reaches that index.
        for (int i = 0; i < targets.Length; i++)
            if (targets[i].IsLive()) initialScales[i] = targets[i]!.Transform.LocalScale;
    }
}
