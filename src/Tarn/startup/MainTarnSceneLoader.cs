namespace Tarn;

/// <summary>
/// The only component of the wallpaper's first scene: at start it loads the main scene at
/// <see cref="NextSceneIndex"/> in single mode, which replaces the first scene as soon as it is ready.
/// </summary>
public sealed class MainTarnSceneLoader : SceneComponent
{
    /// <summary>Index in the scene list of the scene to load.</summary>
    public int NextSceneIndex = 1;

    protected internal override void OnStart()
    {
        // Fire and forget: the loader neither waits for nor watches the operation.
        var operation = Engine.LoadSceneAsync(NextSceneIndex);
        if (operation is not null) operation.AllowSceneActivation = true;
    }
}
