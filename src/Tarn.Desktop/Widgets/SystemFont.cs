using System.Diagnostics;
using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// A TrueType font of the system, found through fontconfig, for the panels and the scene's text; Raylib's
/// built-in font stands in when there is none. Load it after the window is open; dispose it before closing.
/// </summary>
public sealed class SystemFont : IDisposable
{
    private static bool looked;
    private static string? file;
    /// <summary>The characters loaded to start with: Latin-1 and the few signs the panels use.</summary>
    internal static readonly int[] Codepoints = MakeCodepoints();

    private SystemFont(Font font, bool fallback)
    {
        Font = font;
        IsFallback = fallback;
    }

    /// <summary>The loaded font, or Raylib's built-in one.</summary>
    public Font Font { get; }

    /// <summary>Whether this is Raylib's built-in font, because fontconfig found no file or the file would not load.</summary>
    public bool IsFallback { get; }

    /// <summary>
    /// The file of the system's sans-serif font as fontconfig matches it, or null when fontconfig is missing or
    /// names no readable file. Asking fontconfig means running fc-match, a child process on the way to the first frame,
    /// so the answer is kept in the user's cache folder and asked again only when it is a day old or names a file that
    /// is gone; within a process it is looked up once.
    /// </summary>
    public static string? FindFile()
    {
        if (looked) return file;
        looked = true;
        file = FindFile(CacheFile(), RunFcMatch, DateTime.UtcNow);
        return file;
    }

    /// <summary>The font file from a cache file (when fresh and naming a file that exists), else from asking and then cached.</summary>
    internal static string? FindFile(string? cacheFile, Func<string?> ask, DateTime now)
    {
        if (cacheFile is not null && ReadCache(cacheFile, now) is { } cached) return cached;
        string? found = ParseMatch(ask());
        if (found is not null && cacheFile is not null) WriteCache(cacheFile, found);
        return found;
    }

    // How long fontconfig's answer is trusted: a changed font setting shows within a day.
    private static readonly TimeSpan CacheLifetime = TimeSpan.FromDays(1);

    private static string? CacheFile()
    {
        string? root = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root))
        {
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home)) return null;
            root = Path.Combine(home, ".cache");
        }
        return Path.Combine(root, "tarn", "system-font");
    }

    private static string? ReadCache(string cacheFile, DateTime now)
    {
        try
        {
            if (!File.Exists(cacheFile) || now - File.GetLastWriteTimeUtc(cacheFile) > CacheLifetime) return null;
            return ParseMatch(File.ReadAllText(cacheFile));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // Written whole under another name and moved over the old one, so a reader never sees half a path.
    private static void WriteCache(string cacheFile, string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(cacheFile)!);
            string temporary = cacheFile + "." + Environment.ProcessId + ".tmp";
            File.WriteAllText(temporary, path);
            File.Move(temporary, cacheFile, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Without a cache the next start asks fontconfig again; nothing else depends on it.
        }
    }

    /// <summary>Loads the system font at a pixel size (draw it at that size or smaller), or the built-in font.</summary>
    public static SystemFont Load(int pixelSize = 32)
    {
        string? path = FindFile();
        if (path is not null)
        {
            var font = Raylib.LoadFontEx(path, pixelSize, Codepoints, Codepoints.Length);
            if (font.Texture.Id == 0 && font.GlyphCount > 0) UploadAtlas(ref font);
            if (Raylib.IsFontValid(font) && font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return new SystemFont(font, fallback: false);
            }
        }
        return new SystemFont(Raylib.GetFontDefault(), fallback: true);
    }

    // NOTE: raylib uploads a font's atlas only once its own window is open, so on a GL context of our own (the Wayland
    // desktop host's) the glyphs come without a texture. Each glyph's picture is its piece of the atlas (grey and alpha,
    // two bytes a pixel) and its rectangle says where the piece lay, so the atlas is put together again from them here.
    private static unsafe void UploadAtlas(ref Font font)
    {
        if (font.Glyphs is null || font.Recs is null) return;
        int width = 1, height = 1;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var r = font.Recs[i];
            width = Math.Max(width, (int)(r.X + r.Width) + font.GlyphPadding);
            height = Math.Max(height, (int)(r.Y + r.Height) + font.GlyphPadding);
        }
        const int bytesPerPixel = 2;
        var atlas = (byte*)Raylib.MemAlloc((uint)(width * height * bytesPerPixel));
        new Span<byte>(atlas, width * height * bytesPerPixel).Clear();
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var glyph = font.Glyphs[i].Image;
            var r = font.Recs[i];
            if (glyph.Data is null || glyph.Format != PixelFormat.UncompressedGrayAlpha) continue;
            int x0 = (int)r.X, y0 = (int)r.Y, w = Math.Min(glyph.Width, width - x0), h = Math.Min(glyph.Height, height - y0);
            for (int y = 0; y < h; y++)
                new ReadOnlySpan<byte>((byte*)glyph.Data + y * glyph.Width * bytesPerPixel, w * bytesPerPixel)
                    .CopyTo(new Span<byte>(atlas + ((y0 + y) * width + x0) * bytesPerPixel, w * bytesPerPixel));
        }
        var image = new Image { Data = atlas, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        font.Texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>Unloads the font unless it is the built-in one.</summary>
    public void Dispose()
    {
        if (!IsFallback) Raylib.UnloadFont(Font);
    }

    /// <summary>The file fontconfig answered, when it names one that exists.</summary>
    internal static string? ParseMatch(string? output)
    {
        string? path = output?.Trim();
        return string.IsNullOrEmpty(path) || !File.Exists(path) ? null : path;
    }

    private static string? RunFcMatch()
    {
        try
        {
            var start = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add("sans");
            using var process = Process.Start(start);
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(3000))
            {
                process.Kill();
                return null;
            }
            return process.ExitCode == 0 ? output.Result : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    // Latin-1 and a few signs the panels use (ellipsis, minus, bullet, degree is in Latin-1).
    private static int[] MakeCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2026, 0x2212, 0x2022, 0x2190, 0x2192, 0x25B8, 0x25BE]);
        return [.. list];
    }
}
