namespace Tarn;

/// <summary>The platform's record of one touch in one frame.</summary>
/// <param name="fingerId">Stable for the life of one touch.</param>
/// <param name="position">Screen pixels, origin at the bottom left.</param>
/// <param name="rawPosition">Where the touch first landed, screen pixels.</param>
/// <param name="deltaPosition">Movement since the last frame, pixels.</param>
/// <param name="deltaTime">Seconds since the last change of this touch.</param>
/// <param name="tapCount">Quick taps in a row at this place.</param>
/// <param name="phase">The touch's phase this frame.</param>
public readonly record struct TouchData(
    int fingerId,
    Vec2 position,
    Vec2 rawPosition,
    Vec2 deltaPosition,
    float deltaTime,
    int tapCount,
    TouchPhase phase,
    TouchType type = TouchType.Direct,
    float pressure = 1f,
    float maximumPossiblePressure = 1f,
    float radius = 0f,
    float radiusVariance = 0f,
    float altitudeAngle = 0f,
    float azimuthAngle = 0f);
