namespace Tarn;

/// <summary>
/// Late in each frame, wraps x and/or y of the scrolling vector that went past 1 or below 0 round to the other end, so
/// a drift or a swipe goes on for ever over a picture that repeats seamlessly.
/// </summary>
public class Loop : CameraControllerBehaviourBase
{
    /// <summary>Whether x wraps round.</summary>
    [SceneParameter] protected internal bool loopX = true;

    /// <summary>Whether y wraps round.</summary>
    [SceneParameter] protected internal bool loopY = true;

    /// <inheritdoc />
    public override void OnLateUpdate()
    {
        Vec3 s = CameraController.Scrolling;
        if (loopX) s.X = loopValue(s.X);
        if (loopY) s.Y = loopValue(s.Y);
        CameraController.Scrolling = s;
    }

    /// <summary>One wrap: above 1 loses 1, below 0 gains 1; exactly 0 and 1 stay.</summary>
    protected internal float loopValue(float value) => value > 1f ? value - 1f : value < 0f ? value + 1f : value;
}
