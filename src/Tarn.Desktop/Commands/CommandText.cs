using System.Globalization;

namespace Tarn.Desktop;

/// <summary>Reads the option texts of the command line: sizes, settings, tilts, orientations.</summary>
public static class CommandText
{
    /// <summary>What a command says when it was given no wallpaper and finds no demo (outside a clone of Tarn).</summary>
    public const string NoWallpaper =
        "No wallpaper folder was named and the demo wallpapers were not found (they come with a clone of Tarn, not with the tool). " +
        "Name a wallpaper folder, or make one with: tarn new NAME";

    /// <summary>
    /// The wallpaper folder named (a folder, or an installed wallpaper's id: <see cref="WallpaperLocator"/>), or the
    /// default demo when none was and the program runs from a clone; false with the message when there is none.
    /// </summary>
    public static bool TryWallpaperOrDemo(string? named, out string folder, out string error)
    {
        error = "";
        if (named is null)
        {
            folder = WallpaperFolders.DefaultWallpaper() ?? "";
            if (folder.Length == 0) error = NoWallpaper;
            return folder.Length > 0;
        }
        return WallpaperLocator.TryResolve(named, WallpaperLibrary.ForUser(), out folder, out error);
    }

    /// <summary>What a size option takes, for its help and its refusal.</summary>
    public static readonly string SizeLimits = string.Create(CultureInfo.InvariantCulture,
        $"each side 1 to {Wallpaper.MaxScreenSide} pixels and at most {Wallpaper.MaxScreenPixels:N0} pixels in all ({Wallpaper.MaxScreenSide}x{Wallpaper.MaxScreenPixels / Wallpaper.MaxScreenSide})");

    /// <summary>The refusal of a size that does not read as WIDTHxHEIGHT within the limits.</summary>
    public static string BadSize(string text) =>
        $"--size '{text}' is not WIDTHxHEIGHT with {SizeLimits}, for example 1080x1920.";

    /// <summary>Reads "WIDTHxHEIGHT" within the screen's limits (<see cref="Wallpaper.IsScreenSize"/>).</summary>
    public static bool TryParseSize(string text, out (int Width, int Height) size)
    {
        size = default;
        var parts = text.Split('x', 'X');
        if (parts.Length != 2) return false;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return false;
        if (!Wallpaper.IsScreenSize(w, h)) return false;
        size = (w, h);
        return true;
    }

    /// <summary>Reads "key=value": the key is everything before the first '=' and may not be empty; the value may be.</summary>
    public static bool TryParseSetting(string text, out KeyValuePair<string, string> setting)
    {
        setting = default;
        int eq = text.IndexOf('=');
        if (eq <= 0) return false;
        setting = new KeyValuePair<string, string>(text[..eq].Trim(), text[(eq + 1)..]);
        return setting.Key.Length > 0;
    }

    /// <summary>Reads "X,Y" in degrees, each finite and within the tilt's range.</summary>
    public static bool TryParseTilt(string text, out Vec2 degrees)
    {
        degrees = default;
        var parts = text.Split(',');
        if (parts.Length != 2) return false;
        if (!float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) ||
            !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)) return false;
        if (!float.IsFinite(x) || !float.IsFinite(y) || MathF.Abs(x) > DeviceTilt.MaxDegrees || MathF.Abs(y) > DeviceTilt.MaxDegrees) return false;
        degrees = new Vec2(x, y);
        return true;
    }

    /// <summary>Reads "portrait" or "landscape" in any case.</summary>
    public static bool TryParseOrientation(string text, out ScreenOrientation orientation)
    {
        orientation = ScreenOrientation.Portrait;
        if (text.Equals("portrait", StringComparison.OrdinalIgnoreCase)) return true;
        orientation = ScreenOrientation.Landscape;
        return text.Equals("landscape", StringComparison.OrdinalIgnoreCase);
    }
}
