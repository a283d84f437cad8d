namespace Tarn;

/// <summary>
/// The one component of a wallpaper's first scene: at start it opens the scene at `NextSceneIndex` of wallpaper.json's
/// list, which replaces the first scene as soon as it is ready.
/// </summary>
public sealed class MainTarnSceneLoader : SceneComponent
{
    /// <summary>The place in wallpaper.json's `scenes` of the scene to open (0 is the first).</summary>
    public int NextSceneIndex = 1;

    protected internal override void OnStart()
    {
        // Fire and forget: the loader neither waits for nor watches the operation.
        var operation = Engine.LoadSceneAsync(NextSceneIndex);
        if (operation is not null) operation.AllowSceneActivation = true;
    }
}
