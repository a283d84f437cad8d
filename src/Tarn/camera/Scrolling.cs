namespace Tarn;

/// <summary>
/// Swiping on the wallpaper moves the view: the finger's travel feeds a momentum that decays, so the view follows the
/// finger and glides on after it lifts. Its pace follows the user's scrolling sensitivity and the screen's density
/// (inches of swipe, not pixels). One of the scrolling modes.
/// </summary>
public class Scrolling : CameraControllerBehaviourBase
{
    /// <summary>Text of the warning written when the screen reports no density.</summary>
    public const string NO_DENSITY_WARNING = "Scrolling: the screen reports no density; swipes do not move the view.";

    /// <summary>How fast the glide dies away, per second.</summary>
    [SceneParameter] protected internal float momentumLerp = 5f;

    /// <summary>How far the swipe moves the view.</summary>
    [SceneParameter] protected internal float momentumPower = 1f;

    /// <summary>Whether a swipe moves x.</summary>
    [SceneParameter] protected internal bool changeX = true;

    /// <summary>Whether a swipe moves y.</summary>
    [SceneParameter] protected internal bool changeY;

    /// <summary>Pointer position in screen pixels at the last sample.</summary>
    protected internal Vec2 lastPosition;

    /// <summary>Whether the primary pointer is held.</summary>
    protected internal bool isMouseDown;

    /// <summary>Accumulated pointer movement in pixels, sign reversed, decaying.</summary>
    protected internal Vec2 momentum;

    private bool warnedNoDensity;

    /// <summary>The pointer tracker: runs while the component is enabled, registered or not.</summary>
    protected internal override void OnFrame()
    {
        var input = Engine.Input;
        if (input.GetMouseButton(0))
        {
            // The first sample of a press is measured from where the press began, so the view does not jump.
            if (!isMouseDown)
            {
                isMouseDown = true;
                lastPosition = input.MousePosition;
            }
        }
        else isMouseDown = false;
    }

    /// <inheritdoc />
    public override void OnUpdate()
    {
        var engine = Engine;
        float dt = engine.Time.DeltaTime;
        if (isMouseDown)
        {
            Vec2 p = engine.Input.MousePosition;
            momentum -= p - lastPosition;
            lastPosition = p;
        }
        momentum = Maths.Lerp(momentum, Vec2.Zero, dt * momentumLerp);

        float dpi = engine.Screen.Dpi;
        if (!(dpi > 0f))
        {
            if (!warnedNoDensity)
            {
                warnedNoDensity = true;
                engine.Log.Warning(NO_DENSITY_WARNING, this);
            }
            return;
        }
        warnedNoDensity = false;

        // The momentum is in pixels; dividing by the density makes the travel follow inches of finger travel.
        Vec2 d = momentum * CameraController.ScrollingSensitivity * 50f * dt * momentumPower * 0.01f / dpi;
        CameraController.Scrolling += new Vec3(changeX ? d.X : 0f, changeY ? d.Y : 0f, 0f);
    }
}
