using System.Diagnostics;
using System.Globalization;

namespace Tarn.Desktop;

/// <summary>
/// Renders a number of frames of a session at a fixed frame time into a <see cref="FrameSink"/> (PNG files
/// frame_0001.png, ..., a GIF, a video), with no window decoration: each frame is stepped, drawn into an offscreen
/// target of the wallpaper's screen size and read back, and the sink encodes it on worker threads while the next
/// frames are drawn (see <see cref="FramePipeline"/>). Needs a display for its hidden window.
/// </summary>
public static class FrameRecorder
{
    /// <summary>The frame time of rendered frames, in seconds.</summary>
    public const float DefaultFrameTime = 1f / 30f;

    /// <summary>The file name of a frame, counted from 1.</summary>
    public static string FileName(int frame) => string.Create(CultureInfo.InvariantCulture, $"frame_{frame:D4}.png");

    /// <summary>Renders the frames into PNG files in a folder; gives the paths of the written files in order.</summary>
    public static IReadOnlyList<string> Record(WallpaperSession session, int frames, string outDir, float frameTime = DefaultFrameTime)
    {
        using var sink = new PngFrameSink(outDir);
        Record(session, frames, sink, frameTime);
        return sink.Paths;
    }

    /// <summary>
    /// Steps and renders the frames in a hidden window of its own, each frame advancing the phone (page glide, tilt)
    /// before the engine, as the window does, and hands them to the sink, which is completed after the last one.
    /// beforeFrame, when given, runs before each frame is stepped with the frame's number (from 1), to move the phone
    /// or touch the screen. The session's renderer is loaded for the window and unloaded before it closes. Gives the
    /// time the frames took, from the first step to the last frame handed over, without the window's opening.
    /// </summary>
    public static TimeSpan Record(WallpaperSession session, int frames, FrameSink sink, float frameTime = DefaultFrameTime, Action<int>? beforeFrame = null)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(sink);
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        if (!(frameTime > 0f) || !float.IsFinite(frameTime)) throw new ArgumentOutOfRangeException(nameof(frameTime), $"A frame time of {frameTime} s is not a positive number of seconds.");
        GraphicsContext.Open(64, 64, "Tarn", hidden: true);
        try
        {
            session.LoadRenderer();
            var screen = session.Engine.Screen;
            using var target = new OffscreenTarget(Math.Max(1, screen.Width), Math.Max(1, screen.Height));
            return RecordInto(target, session, frames, sink, frameTime, beforeFrame);
        }
        finally
        {
            session.UnloadRenderer();
            GraphicsContext.Close();
        }
    }

    /// <summary>
    /// The frames of <see cref="Record(WallpaperSession, int, FrameSink, float, Action{int}?)"/> drawn into a target of
    /// the caller's, on the GL context that is open with the session's renderer loaded; gives the time they took.
    /// </summary>
    public static TimeSpan RecordInto(OffscreenTarget target, WallpaperSession session, int frames, FrameSink sink, float frameTime = DefaultFrameTime,
        Action<int>? beforeFrame = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(sink);
        using var pipeline = new FramePipeline(sink, target.Width, target.Height);
        var clock = Stopwatch.StartNew();
        for (int i = 1; i <= frames; i++)
        {
            beforeFrame?.Invoke(i);
            session.Step(frameTime);
            session.Draw(target);
            var pixels = pipeline.Rent();
            pixels.ReadFrom(target);
            pipeline.Submit(pixels, i);
        }
        pipeline.Finish();
        return clock.Elapsed;
    }
}
