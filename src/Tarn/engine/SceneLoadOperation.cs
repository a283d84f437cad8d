namespace Tarn;

/// <summary>
/// A scene load in progress. The scene becomes active at the first frame boundary after
/// <see cref="AllowSceneActivation"/> is true, replacing every scene loaded before it.
/// </summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(int index) => Index = index;

    /// <summary>The scene list index being loaded.</summary>
    public int Index { get; }

    /// <summary>While false the loaded scene waits; set it to true to let it become active.</summary>
    public bool AllowSceneActivation { get; set; }

    /// <summary>0.9 while waiting for activation, 1 once the scene is active.</summary>
    public float Progress => IsDone ? 1f : 0.9f;

    /// <summary>Whether the scene is active (or the load failed and was logged).</summary>
    public bool IsDone { get; internal set; }

    /// <summary>The scene once active.</summary>
    public Scene? Scene { get; internal set; }
}
