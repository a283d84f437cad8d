namespace Tarn;

/// <summary>
/// Lets a double tap on the wallpaper open its settings screen, while it is enabled (the double-tap setting switches
/// it). One in the main scene.
/// </summary>
public sealed class TapToOpenSettings : SceneComponent
{
    /// <summary>The longest time between the two taps, in seconds.</summary>
    public float DoubleTapTime = 0.3f;

    /// <summary>The farthest the second tap may land from the first, in pixels.</summary>
    public float DoubleTapDistance = 100f;

    private double lastTapTime = double.NegativeInfinity;
    private Vec2 lastTapPosition;

    protected internal override void OnFrame()
    {
        var input = Engine.Input;
        var touches = input.Touches;
        for (int i = 0; i < touches.Length; i++)
        {
            if (touches[i].phase != TouchPhase.Began) continue;
            // Unscaled: taps are real time, whatever the wallpaper's time scale.
            double now = Engine.Time.UnscaledTime;
            Vec2 p = touches[i].position;
            if (now - lastTapTime <= DoubleTapTime && Vec2.Distance(p, lastTapPosition) <= DoubleTapDistance)
            {
                lastTapTime = double.NegativeInfinity;
                Engine.WallpaperHost.RequestOpenSettings();
            }
            else
            {
                lastTapTime = now;
                lastTapPosition = p;
            }
        }
    }
}
