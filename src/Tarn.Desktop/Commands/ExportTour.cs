namespace Tarn.Desktop;

/// <summary>
/// The scripted tour an export records, so a listing's moving preview shows what the wallpaper does: it starts on the
/// leftmost page and swipes page by page to the right and back (the first 55% of the frames), tilts the phone to one
/// side and back while the pages rest (to 85%), then taps the middle of the screen once and lets the scene settle.
/// </summary>
public sealed class ExportTour
{
    /// <summary>The tilt at the top of the tour's sway, in degrees (sideways, forwards).</summary>
    public static readonly Vec2 Sway = new(25f, 10f);

    private const float SwipesEnd = 0.55f, TiltEnd = 0.85f, TapAt = 0.88f;

    private readonly Dictionary<int, int> swipes = new();
    private readonly int tiltStart, tiltEnd;

    /// <summary>A tour of a number of frames over a number of home-screen pages.</summary>
    public ExportTour(int frames, int pageCount)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(pageCount, 1);
        Frames = frames;
        // Right to the last page and back to the first, the swipes spread evenly over their part of the tour.
        var pages = new List<int>();
        for (int p = 1; p < pageCount; p++) pages.Add(p);
        for (int p = pageCount - 2; p >= 0; p--) pages.Add(p);
        int swipeFrames = (int)MathF.Round(SwipesEnd * frames);
        for (int j = 0; j < pages.Count; j++) swipes[1 + (int)MathF.Round((j + 1) * swipeFrames / (float)(pages.Count + 1))] = pages[j];
        tiltStart = swipeFrames + 1;
        tiltEnd = Math.Max(tiltStart, (int)MathF.Round(TiltEnd * frames));
        TapFrame = Math.Clamp((int)MathF.Round(TapAt * frames), 1, frames);
    }

    /// <summary>The number of frames the tour lasts.</summary>
    public int Frames { get; }

    /// <summary>The frame (from 1) whose step sees the finger come down; it lifts on the next one.</summary>
    public int TapFrame { get; }

    /// <summary>The page the tour swipes to before a frame (from 1), or null when it swipes to none then.</summary>
    public int? SwipeBefore(int frame) => swipes.TryGetValue(frame, out int page) ? page : null;

    /// <summary>The tilt held for a frame (from 1), or null outside the sway (the phone springs back to rest).</summary>
    public Vec2? TiltAt(int frame)
    {
        if (frame < tiltStart || frame > tiltEnd) return null;
        float u = tiltEnd == tiltStart ? 0.5f : (frame - tiltStart) / (float)(tiltEnd - tiltStart);
        return new Vec2(Sway.X * MathF.Sin(MathF.PI * u), Sway.Y * MathF.Sin(MathF.Tau * u));
    }

    /// <summary>Moves the phone and the finger for a frame (from 1); call before the frame is stepped.</summary>
    public void Apply(int frame, WallpaperSession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        var device = session.Device;
        if (SwipeBefore(frame) is { } page) device.HomeScreen.SwipeTo(page);
        if (TiltAt(frame) is { } tilt) device.Tilt.Hold(tilt);

        var input = session.Engine.Input;
        var centre = new Vec2(device.Width / 2f, device.Height / 2f);
        if (frame == TapFrame)
        {
            input.SetTouches([new TouchData(0, centre, centre, Vec2.Zero, 0f, 1, TouchPhase.Began)]);
            input.SetPointer(centre, button0Held: true);
        }
        else if (frame == TapFrame + 1)
        {
            input.SetTouches([new TouchData(0, centre, centre, Vec2.Zero, 0f, 1, TouchPhase.Ended)]);
            input.SetPointer(centre, button0Held: false);
        }
        else if (frame == TapFrame + 2) input.SetTouches([]);
    }
}
