namespace Tarn;

/// <summary>
/// Scales objects by a 0..<see cref="NormalizedFloatSettingController.MaxValue"/> setting through the
/// intensity curve: the middle keeps each object's scale as the scene made it, 0 shrinks it to nothing, the
/// top makes it four times as large. The scales are captured at start and every value scales from them.
/// </summary>
public class ScaleSetting : NormalizedFloatSettingController
{
    /// <summary>The objects whose local scale is set.</summary>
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
