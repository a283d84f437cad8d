namespace Tarn;

/// <summary>Shows or hides one object of the scene, with its children, from a toggle.</summary>
public class SceneObjectVisibilitySettingController : BooleanSettingController
{
    /// <summary>The object shown or hidden.</summary>
    public SceneObject? GameObj;

    public override void OnSettingChange(string key, bool value)
    {
        if (GameObj.IsLive()) GameObj!.SetActive(value);
        else Engine.Log.Warning("SceneObjectVisibilitySettingController name=" + Name + " GameObj==NULL", this);
    }
}
