namespace Tarn;

/// <summary>Switches several scene objects on or off together, in array order.</summary>
public class ObjectsVisibilitySetting : BooleanSettingController
{
    /// <summary>The objects to switch on and off.</summary>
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
