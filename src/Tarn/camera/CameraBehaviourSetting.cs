namespace Tarn;

/// <summary>Switches one camera behaviour that the scene names on (registered) or off (unregistered); no reset follows.</summary>
public class CameraBehaviourSetting : BooleanSettingController
{
    /// <summary>The behaviour that this setting switches.</summary>
    [SceneParameter] protected internal CameraControllerBehaviourBase? behaviour;

    /// <inheritdoc />
    public override void OnSettingChange(string key, bool value)
    {
        if (value) CameraController.RegisterBehaviour(behaviour);
        else CameraController.UnregisterBehaviour(behaviour);
    }
}
