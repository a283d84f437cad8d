using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>The few drawing calls the widgets make; Raylib's in the window, a recorder in tests.</summary>
public interface IUiPainter
{
    /// <summary>Fills a rectangle.</summary>
    void Rect(Rectangle r, Color32 color);

    /// <summary>Draws a rectangle's one-pixel outline.</summary>
    void Border(Rectangle r, Color32 color);

    /// <summary>Draws text with its top-left corner at a point, at a font size in pixels.</summary>
    void Text(ReadOnlySpan<char> text, Vec2 position, float size, Color32 color);

    /// <summary>The width of text at a font size in pixels.</summary>
    float MeasureText(ReadOnlySpan<char> text, float size);

    /// <summary>Limits drawing to a rectangle until <see cref="EndClip"/>; clips do not nest.</summary>
    void BeginClip(Rectangle r);

    /// <summary>Ends the clip.</summary>
    void EndClip();
}
