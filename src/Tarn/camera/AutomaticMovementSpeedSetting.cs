namespace Tarn;

/// <summary>
/// The drift speed from a value in −<see cref="MAX"/>..<see cref="MAX"/>: its size scales the speed that the
/// scene gave the drift through the intensity curve (half of MAX keeps it), its sign gives the direction.
/// </summary>
public class AutomaticMovementSpeedSetting : IntegerSettingController
{
    /// <summary>The value's full scale.</summary>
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
