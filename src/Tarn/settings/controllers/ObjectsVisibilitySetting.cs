namespace Tarn;

/// <summary>Shows or hides several objects of the scene together, with their children, from a toggle.</summary>
public class ObjectsVisibilitySetting : BooleanSettingController
{
    /// <summary>The objects shown or hidden.</summary>
    public SceneObject[]? Target;

    public override void OnSettingChange(string key, bool value)
    {
        if (Target is null)
        {
            Engine.Log.Warning("ObjectsVisibilitySetting name=" + Name + " GameObj==NULL", this);
            return;
        }
        // A missing element stops the walk: the objects before it are switched already, those after it are not.
        for (int i = 0; i < Target.Length; i++)
        {
            var target = Target[i];
            if (!target.IsLive())
                throw new InvalidOperationException($"ObjectsVisibilitySetting on '{Name}': Target[{i}] is {(target is null ? "absent" : "destroyed")}; the objects after it were not switched.");
            target!.SetActive(value);
        }
    }
}
