namespace Tarn;

/// <summary>The device's gyroscope.</summary>
public interface IGyroscope
{
    /// <summary>Whether the sensor runs; switching it on costs battery.</summary>
    bool Enabled { get; set; }

    /// <summary>Seconds between sensor updates.</summary>
    float UpdateInterval { get; set; }

    /// <summary>The gravity vector in the device's axes.</summary>
    Vec3 Gravity { get; }
}
