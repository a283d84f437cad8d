namespace Tarn;

/// <summary>
/// Shows a picture of the resource folder on a sprite renderer, chosen by a setting: the picture at `ResourceDir`
/// followed by the value ("bgs/" and "night" show bgs/night.png), `TestBG` until a value comes. A value that names no
/// picture shows nothing; one that would leave the resource folder is refused with a warning. The name keeps its old
/// spelling.
/// </summary>
public class SpriteRosourceTexture : StringsSettingController
{
    /// <summary>The folder of the pictures within the resource folder, with its trailing slash.</summary>
    public string ResourceDir = "bgs/";

    /// <summary>The picture shown at start, before any setting comes.</summary>
    public string TestBG = "01";

    /// <summary>The sprite renderer that shows the picture.</summary>
    public SpriteRenderer? Renderer;

    protected internal override void OnStart() => loadImage(TestBG);

    public override void OnSettingChange(string key, List<string> value) => loadImage(value[0]);

    /// <summary>Loads the sprite at <see cref="ResourceDir"/> + path, shows it, then drops sprites nothing shows any more.</summary>
    protected void loadImage(string path)
    {
        string resourcePath = ResourceDir + path;
        // The value comes from the host app: check it alone too, since "bgs/" + "/etc/x" reads as relative.
        if (LeavesResourceFolder(path, out string reason) || LeavesResourceFolder(resourcePath, out reason))
        {
            Refused(resourcePath, reason);
            return;
        }
        var renderer = Renderer ?? throw new InvalidOperationException($"SpriteRosourceTexture on '{Name}' has no Renderer; point Renderer at a SpriteRenderer in the scene.");
        // An empty path names no sprite, like any other name without a file.
        Sprite? sprite = null;
        if (!string.IsNullOrWhiteSpace(resourcePath))
        {
            sprite = Engine.Resources.TryLoad<Sprite>(resourcePath, out reason);
            // A link that leads out of the resource folder, or a name that is no plain file, is refused like '..'.
            if (reason.Length > 0)
            {
                Refused(resourcePath, reason);
                return;
            }
        }
        renderer.Sprite = sprite;
        Engine.Resources.UnloadUnusedAssets();
    }

    private void Refused(string resourcePath, string reason) =>
        Engine.Log.Warning($"SpriteRosourceTexture name={Name} refused the resource path '{resourcePath}': {reason}; the sprite stays as it was.", this);

    private static bool LeavesResourceFolder(string path, out string reason)
    {
        reason = "";
        return !string.IsNullOrWhiteSpace(path) && !ResourcePath.IsSafe(path, out reason);
    }
}
