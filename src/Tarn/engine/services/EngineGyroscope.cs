namespace Tarn;

/// <summary>The device's gyroscope; the host (or a test) sets its gravity, the scene switches it on.</summary>
public sealed class EngineGyroscope
{
    /// <summary>Whether the sensor runs; switching it on costs battery.</summary>
    public bool Enabled { get; set; }

    /// <summary>Seconds between sensor updates.</summary>
    public float UpdateInterval { get; set; } = 0.0167f;

    /// <summary>The gravity vector in the device's axes.</summary>
    public Vec3 Gravity { get; set; } = new(0f, -1f, 0f);
}
