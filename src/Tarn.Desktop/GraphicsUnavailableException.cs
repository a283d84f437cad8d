namespace Tarn.Desktop;

/// <summary>
/// No window can be opened: no display, or no OpenGL 3.3 on it. A problem of the machine, not of the wallpaper; the
/// message says what is missing and how to get it.
/// </summary>
public sealed class GraphicsUnavailableException(string message) : InvalidOperationException(message);
