using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// Where the window's parts go: the phone screen scaled to fit the space left of the side panel, the page strip
/// under it, and the panel on the right (none while the panels are hidden). Window pixels, y down.
/// </summary>
public readonly record struct PreviewerLayout(Rectangle Viewport, Rectangle PageStrip, Rectangle Panel, bool PanelShown)
{
    /// <summary>The side panel's width in pixels.</summary>
    public const float PanelWidth = 440f;

    /// <summary>The page strip's height in pixels.</summary>
    public const float StripHeight = 28f;

    /// <summary>The gap around the phone screen in pixels.</summary>
    public const float Margin = 12f;

    /// <summary>Lays out a window for a screen size; the phone keeps its aspect and is centred in its space.</summary>
    public static PreviewerLayout For(int windowWidth, int windowHeight, int screenWidth, int screenHeight, bool panelShown)
    {
        float panelW = panelShown ? MathF.Min(PanelWidth, MathF.Max(0f, windowWidth - 2f * Margin - 64f)) : 0f;
        float spaceW = MathF.Max(1f, windowWidth - panelW - 2f * Margin);
        float spaceH = MathF.Max(1f, windowHeight - StripHeight - 3f * Margin);
        float scale = MathF.Min(spaceW / Math.Max(1, screenWidth), spaceH / Math.Max(1, screenHeight));
        float vw = screenWidth * scale, vh = screenHeight * scale;
        float vx = Margin + (spaceW - vw) / 2f;
        float vy = Margin + (spaceH - vh) / 2f;
        var viewport = new Rectangle(vx, vy, vw, vh);
        var strip = new Rectangle(vx, vy + vh + Margin, vw, StripHeight);
        var panel = new Rectangle(windowWidth - panelW, 0f, panelW, windowHeight);
        return new PreviewerLayout(viewport, strip, panel, panelShown);
    }

    /// <summary>The window size that shows a screen at a scale that fits a monitor, with the panel beside it.</summary>
    public static (int Width, int Height) WindowFor(int screenWidth, int screenHeight, int monitorWidth, int monitorHeight, bool panelShown)
    {
        float panelW = panelShown ? PanelWidth : 0f;
        float maxH = monitorHeight > 0 ? 0.85f * monitorHeight : 900f;
        float maxW = monitorWidth > 0 ? 0.9f * monitorWidth : 1400f;
        float scale = MathF.Min(1f, MathF.Min((maxH - StripHeight - 3f * Margin) / screenHeight, (maxW - panelW - 2f * Margin) / screenWidth));
        scale = MathF.Max(scale, 0.05f);
        return ((int)(screenWidth * scale + panelW + 2f * Margin), (int)(screenHeight * scale + StripHeight + 3f * Margin));
    }

    /// <summary>
    /// A window point to the phone's screen pixels, origin at the bottom left as touches have it; points outside
    /// the viewport map outside the screen.
    /// </summary>
    public static Vec2 WindowToScreen(Vec2 window, Rectangle viewport, int screenWidth, int screenHeight)
    {
        if (viewport.Width <= 0f || viewport.Height <= 0f) return Vec2.Zero;
        float x = (window.X - viewport.X) / viewport.Width * screenWidth;
        float y = (1f - (window.Y - viewport.Y) / viewport.Height) * screenHeight;
        return new Vec2(x, y);
    }

    /// <summary>Whether a window point is on a rectangle.</summary>
    public static bool Contains(Rectangle r, Vec2 p) => p.X >= r.X && p.X < r.X + r.Width && p.Y >= r.Y && p.Y < r.Y + r.Height;
}
