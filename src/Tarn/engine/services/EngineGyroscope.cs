namespace Tarn;

/// <summary>The gyroscope; the host (or a test) sets its gravity.</summary>
public sealed class EngineGyroscope : IGyroscope
{
    public bool Enabled { get; set; }
    public float UpdateInterval { get; set; } = 0.0167f;
    public Vec3 Gravity { get; set; } = new(0f, -1f, 0f);
}
