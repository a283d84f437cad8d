namespace Tarn;

/// <summary>
/// Base of the camera behaviours. At start the behaviour registers itself with the controller when
/// <see cref="autoRegister"/> is set; every step is empty unless a behaviour gives it a body.
/// </summary>
public abstract class CameraControllerBehaviourBase : SceneComponent, ICameraControllerBehaviour
{
    /// <summary>
    /// Whether the behaviour joins the camera controller at start; off, it acts only once a setting (the scrolling
    /// mode, a `CameraBehaviourSetting`) switches it on.
    /// </summary>
    [SceneParameter] protected internal bool autoRegister = true;

    /// <summary>Registers the behaviour when <see cref="autoRegister"/> is set.</summary>
    protected internal override void OnStart()
    {
        if (autoRegister) CameraController.RegisterBehaviour(this);
    }

    /// <inheritdoc />
    public virtual void OnDesiredSizeChanged(int desiredWidth, int desiredHeight) { }

    /// <inheritdoc />
    public virtual void OnRegister() { }

    /// <inheritdoc />
    public virtual void OnUnregister() { }

    /// <inheritdoc />
    public virtual void OnUpdate() { }

    /// <inheritdoc />
    public virtual void OnLateUpdate() { }

    /// <inheritdoc />
    public virtual void OnReset() { }
}
