namespace Tarn.Desktop;

/// <summary>A wallpaper folder that cannot be started; the message says what is wrong and where.</summary>
public sealed class WallpaperLoadException(string message, Exception? inner = null) : Exception(message, inner);
