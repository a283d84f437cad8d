namespace Tarn;

/// <summary>
/// Switches one camera behaviour on or off from a toggle, as a second drift or a limit the user may want; no recentring
/// follows.
/// </summary>
public class CameraBehaviourSetting : BooleanSettingController
{
    /// <summary>The behaviour the toggle switches.</summary>
    [SceneParameter] protected internal CameraControllerBehaviourBase? behaviour;

    /// <inheritdoc />
    public override void OnSettingChange(string key, bool value)
    {
        if (value) CameraController.RegisterBehaviour(behaviour);
        else CameraController.UnregisterBehaviour(behaviour);
    }
}
