namespace Tarn;

/// <summary>
/// Late in the frame, wraps x and/or y that left 0..1 back into the range once, so drift or swipes go on
/// endlessly over a picture that repeats seamlessly.
/// </summary>
public class Loop : CameraControllerBehaviourBase
{
    [SceneParameter] protected internal bool loopX = true;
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
