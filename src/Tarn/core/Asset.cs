namespace Tarn;

/// <summary>A shared resource of a wallpaper (material, sprite, texture, sound); assets are shared, never cloned with objects.</summary>
public abstract class Asset
{
    /// <summary>The asset's name, as scene files refer to it.</summary>
    public string Name { get; set; } = "";

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
