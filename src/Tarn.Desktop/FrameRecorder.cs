using System.Globalization;

namespace Tarn.Desktop;

/// <summary>
/// Renders a number of frames of a session at a fixed frame time into PNG files (frame_0001.png, ...), with
/// no window decoration: each frame is stepped, drawn into an offscreen target of the wallpaper's screen size and
/// written out. Needs a display for its hidden window.
/// </summary>
public static class FrameRecorder
{
    /// <summary>The frame time of rendered frames, in seconds.</summary>
    public const float DefaultFrameTime = 1f / 30f;

    /// <summary>The file name of a frame, counted from 1.</summary>
    public static string FileName(int frame) => string.Create(CultureInfo.InvariantCulture, $"frame_{frame:D4}.png");

    /// <summary>
    /// Steps and renders the frames in a hidden window of its own, each frame advancing the phone (page glide, tilt)
    /// before the engine, as the window does; gives the paths of the written files in order. The session's renderer is
    /// loaded for the window and unloaded before it closes.
    /// </summary>
    public static IReadOnlyList<string> Record(WallpaperSession session, int frames, string outDir, float frameTime = DefaultFrameTime)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        if (!(frameTime > 0f) || !float.IsFinite(frameTime)) throw new ArgumentOutOfRangeException(nameof(frameTime), $"A frame time of {frameTime} s is not a positive number of seconds.");
        Directory.CreateDirectory(outDir);
        var written = new List<string>(frames);
        GraphicsContext.Open(64, 64, "Tarn", hidden: true);
        try
        {
            session.LoadRenderer();
            var screen = session.Engine.Screen;
            using var target = new OffscreenTarget(Math.Max(1, screen.Width), Math.Max(1, screen.Height));
            for (int i = 1; i <= frames; i++)
            {
                session.Step(frameTime);
                session.Draw(target);
                string path = Path.Combine(outDir, FileName(i));
                target.SavePng(path);
                written.Add(path);
            }
        }
        finally
        {
            session.UnloadRenderer();
            GraphicsContext.Close();
        }
        return written;
    }
}
