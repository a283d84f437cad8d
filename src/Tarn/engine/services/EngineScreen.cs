namespace Tarn;

/// <summary>The screen; the host (or a test) sets its size and density.</summary>
public sealed class EngineScreen : IScreen
{
    public int Width { get; set; } = 1080;
    public int Height { get; set; } = 1920;
    public float Dpi { get; set; } = 420f;

    /// <summary>Whether the screen is wider than tall.</summary>
    public bool IsLandscape => Width > Height;
}
