namespace Tarn;

/// <summary>Switches one scene object on or off.</summary>
public class SceneObjectVisibilitySettingController : BooleanSettingController
{
    /// <summary>The object to switch on and off.</summary>
    public SceneObject? GameObj;

    public override void OnSettingChange(string key, bool value)
    {
        if (GameObj.IsLive()) GameObj!.SetActive(value);
        else Engine.Log.Warning("SceneObjectVisibilitySettingController name=" + Name + " GameObj==NULL", this);
    }
}
