namespace Tarn;

/// <summary>Pointer, touches, wheel and motion sensors, as a snapshot taken at the start of each frame.</summary>
public interface IInput
{
    /// <summary>Whether the given button of the primary pointer is held (0 is the first touch on a touch screen).</summary>
    bool GetMouseButton(int button);

    /// <summary>The primary pointer's position in screen pixels, origin at the bottom left.</summary>
    Vec2 MousePosition { get; }

    /// <summary>The mouse wheel's movement this frame.</summary>
    Vec2 MouseScrollDelta { get; }

    /// <summary>The touches of this frame, in the platform's order.</summary>
    ReadOnlySpan<TouchData> Touches { get; }

    /// <summary>Number of touches this frame.</summary>
    int TouchCount { get; }

    /// <summary>The touch at an index of this frame's list.</summary>
    TouchData GetTouch(int index);

    /// <summary>The gyroscope.</summary>
    IGyroscope Gyro { get; }

    /// <summary>Whether the device has a gyroscope.</summary>
    bool SupportsGyroscope { get; }

    /// <summary>The accelerometer's current acceleration in the device's axes.</summary>
    Vec3 Acceleration { get; }
}
