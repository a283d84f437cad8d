namespace Tarn;

/// <summary>Assets loaded by path under the wallpaper's resource folder.</summary>
public interface IResources
{
    /// <summary>
    /// The asset at a resource path (relative, no extension needed), or null when there is none. A path that
    /// would leave the resource folder is refused with an <see cref="ArgumentException"/>.
    /// </summary>
    T? Load<T>(string path) where T : Asset;

    /// <summary>Drops loaded assets that nothing in the loaded scenes refers to any more.</summary>
    void UnloadUnusedAssets();
}
