namespace Tarn.Desktop;

/// <summary>What the render command was asked for, as given on the command line (checked by <see cref="RenderCommand"/>).</summary>
public sealed record RenderRequest(
    string? Wallpaper,
    int Frames,
    string OutDir,
    IReadOnlyList<string> Settings,
    int? Page,
    int? Pages,
    string? Orientation,
    string? Tilt,
    string? Size,
    double? FrameTime,
    bool NoWrite = false);
