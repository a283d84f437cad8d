namespace Tarn;

/// <summary>
/// Sets how fast a `Rotation` spins from a slider from −`MAX` to `MAX`: half of `MAX` keeps the scene's speed, `MAX`
/// four times it, 0 stops it, and a negative value spins the other way.
/// </summary>
public class RotationSpeedSetting : IntegerSettingController
{
    /// <summary>The spin whose speed is set.</summary>
    public Rotation? RotationBehaviour;

    /// <summary>The value that stands for four times the scene's speed; values beyond it keep growing.</summary>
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
