namespace Tarn;

/// <summary>The engine's test for a scene reference: set, and not destroyed.</summary>
public static class Live
{
    /// <summary>True when the object is set and has not been destroyed.</summary>
    public static bool IsLive(this SceneObject? o) => o is not null && !o.IsDestroyed;

    /// <summary>True when the component is set and neither it nor its object has been destroyed.</summary>
    public static bool IsLive(this SceneComponent? c) => c is not null && !c.IsDestroyed;

    /// <summary>True when the transform is set and its object has not been destroyed.</summary>
    public static bool IsLive(this Transform? t) => t is not null && !t.SceneObject.IsDestroyed;
}
