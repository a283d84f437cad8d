namespace Tarn;

/// <summary>
/// Gives an orthographic camera its size and start position for portrait or for landscape screens, and again,
/// recentring the view, whenever the screen turns (its width changes). A square screen counts as portrait.
/// </summary>
public class OrthographicCameraParameters : CameraControllerBehaviourBase
{
    /// <summary>Text of the warning written when the start-position object of the screen's orientation is missing.</summary>
    public const string NO_START_POSITION_WARNING = "OrthographicCameraParameters: no start-position object is given for this orientation; the camera start position is kept.";

    /// <summary>The object where the camera starts on a portrait screen.</summary>
    [SceneParameter] protected internal Transform? portraitStartPosition;

    /// <summary>The camera's orthographic size (half the visible height in world units) on a portrait screen.</summary>
    [SceneParameter] protected internal float portraitCameraSize = 10f;

    /// <summary>The object where the camera starts on a landscape screen.</summary>
    [SceneParameter] protected internal Transform? landscapeStartPosition;

    /// <summary>
    /// The camera's orthographic size (half the visible height in world units) on a landscape screen.
    /// </summary>
    [SceneParameter] protected internal float landscapeCameraSize = 5f;

    /// <summary>Screen width in pixels at the last application.</summary>
    protected internal int screenWidth;

    /// <summary>Screen height in pixels at the last application.</summary>
    protected internal int screnHeight;

    private bool warnedNoStartPosition;

    /// <inheritdoc />
    public override void OnRegister() => onScreenUpdate();

    /// <summary>Applies the parameters again when the screen width changed; a change of height alone is not followed.</summary>
    public override void OnUpdate()
    {
        if (Engine.Screen.Width != screenWidth) onScreenUpdate();
    }

    /// <summary>Applies the landscape parameters on a screen wider than tall, else (square too) the portrait ones.</summary>
    protected internal void onScreenUpdate()
    {
        var screen = Engine.Screen;
        screenWidth = screen.Width;
        screnHeight = screen.Height;
        if (screnHeight < screenWidth) apply(landscapeStartPosition, landscapeCameraSize);
        else apply(portraitStartPosition, portraitCameraSize);
    }

    /// <summary>Sets the camera's orthographic size and start position, then resets the camera state.</summary>
    protected internal void apply(Transform? position, float size)
    {
        if (CameraController.MainCameraOrWarn() is { } cam) cam.OrthographicSize = size;
        if (position.IsLive())
        {
            warnedNoStartPosition = false;
            CameraController.CameraStartPosition = position!.Position;
        }
        else if (!warnedNoStartPosition)
        {
            warnedNoStartPosition = true;
            Engine.Log.Warning(NO_START_POSITION_WARNING, this);
        }
        CameraController.ResetAll();
    }
}
