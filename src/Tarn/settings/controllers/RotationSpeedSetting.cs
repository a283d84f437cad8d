namespace Tarn;

/// <summary>
/// Sets the speed of a spinning behaviour from a signed setting on a ±<see cref="MAX"/> scale: the size of
/// the value goes through the intensity curve (half of MAX keeps the scene's speed), its sign picks the
/// direction. The speed is captured at start and every value scales from it.
/// </summary>
public class RotationSpeedSetting : IntegerSettingController
{
    /// <summary>The spinning behaviour whose speed is set.</summary>
    public Rotation? RotationBehaviour;

    /// <summary>The value that counts as full scale; values beyond it keep growing.</summary>
    public float MAX = 100f;

    /// <summary>The behaviour's speed at start.</summary>
    protected Vec3 baseSpeed;

    private bool captured;

    /// <summary>Captures the behaviour's speed, unless a value that came earlier did.</summary>
    protected internal override void OnStart()
    {
        if (!captured) captureBase();
    }

    public override void OnSettingChange(string key, int value)
    {
        var rotation = RotationBehaviour ?? throw new InvalidOperationException($"RotationSpeedSetting on '{Name}' has no RotationBehaviour; point it at a Rotation in the scene.");
        // A value that comes before the start step scales from the speed as it is now.
        if (!captured) captureBase();
        // Widened first: the size of int.MinValue does not fit an int.
        float t = Math.Abs((long)value) / MAX;
        float sign = value >= 1 ? 1f : -1f;
        rotation.RotationSpeed = baseSpeed * (sign * NormilizedIntensityUtils.Get(t));
    }

    private void captureBase()
    {
        if (RotationBehaviour is null) return;
        baseSpeed = RotationBehaviour.RotationSpeed;
        captured = true;
    }
}
