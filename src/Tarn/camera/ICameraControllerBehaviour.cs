namespace Tarn;

/// <summary>
/// A camera behaviour: moves the controller's scrolling vector in the controller's passes. It is called
/// only while registered with <see cref="CameraController"/>, whether or not its component is enabled.
/// </summary>
public interface ICameraControllerBehaviour
{
    /// <summary>The wallpaper's desired size changed.</summary>
    void OnDesiredSizeChanged(int desiredWidth, int desiredHeight);

    /// <summary>Per-frame step; may read and write <see cref="CameraController.Scrolling"/>.</summary>
    void OnUpdate();

    /// <summary>Late step: after every behaviour's <see cref="OnUpdate"/> of the frame, before the clamp.</summary>
    void OnLateUpdate();

    /// <summary>Called right after the behaviour entered the registry.</summary>
    void OnRegister();

    /// <summary>Called right after the behaviour left the registry.</summary>
    void OnUnregister();

    /// <summary>The behaviour's step of <see cref="CameraController.ResetAll"/>.</summary>
    void OnReset();
}
