namespace Tarn;

/// <summary>
/// The drift's speed and direction from a slider from −`MAX` to `MAX`: half of `MAX` keeps the speed the scene gave the
/// drift, `MAX` four times it, 0 stops it, and a negative value drifts the other way.
/// </summary>
[SettingTargets(typeof(AutomaticMovement))]
public class AutomaticMovementSpeedSetting : IntegerSettingController
{
    /// <summary>The value that stands for four times the scene's speed.</summary>
    public float MAX = 100f;

    /// <summary>The drift speed that the scene gave the drift, captured at start.</summary>
    protected internal Vec2 baseSpeed;

    /// <summary>The scene's drift, looked up anew at every read.</summary>
    protected AutomaticMovement? automaticMovement => Engine.FindFirst<AutomaticMovement>();

    /// <summary>Captures the scene's drift speed; later values always scale this one.</summary>
    protected internal override void OnStart()
    {
        if (automaticMovement is { } m) baseSpeed = m.speed;
    }

    /// <inheritdoc />
    public override void OnSettingChange(string key, int value)
    {
        var m = automaticMovement ?? throw NoAutomaticMovement(key);
        // The float is taken before the magnitude, so the most negative integer does not overflow.
        float k = NormilizedIntensityUtils.Get(MathF.Abs((float)value) / MAX);
        float s = value < 0 ? -1f : 1f;
        // Replaces whatever sign a bounce left on the speed.
        m.speed = baseSpeed * k * s;
    }

    internal static InvalidOperationException NoAutomaticMovement(string key) =>
        new($"The setting '{key}' has no AutomaticMovement to apply to: the scene has none on an active object.");
}
