using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// Draws a session's side panel once into nothing, with no input, on whichever thread opened the session: the panel's
/// code is compiled and its rows made there, ahead of the window's first frame. It changes nothing: with no input no
/// widget reports a change.
/// </summary>
internal static class PanelWarmUp
{
    public static void Run(WallpaperSession session)
    {
        var ui = new Ui(new Theme(), new NoInput(), new NoPainter());
        var panel = new PreviewerPanel(ui, session, new PreviewerControls(session.Device), new FrameFigures(), new ComponentCosts(), new LineLog(), new LineLog());
        panel.Draw(new Rectangle(0, 0, PreviewerLayout.PanelWidth, 900));
    }

    private sealed class NoInput : IUiInput
    {
        // Far off the panel, so nothing is hovered.
        public Vec2 MousePosition => new(-1e6f, -1e6f);
        public bool IsMouseDown => false;
        public bool IsMousePressed => false;
        public float WheelMove => 0f;
        public int GetCharPressed() => 0;
        public bool IsKeyPressed(UiKey key) => false;
    }

    // Measures as a font of half the size's width per character would.
    private sealed class NoPainter : IUiPainter
    {
        public void Rect(Rectangle r, Color32 color) { }
        public void Border(Rectangle r, Color32 color) { }
        public void Text(ReadOnlySpan<char> text, Vec2 position, float size, Color32 color) { }
        public float MeasureText(ReadOnlySpan<char> text, float size) => text.Length * size / 2f;
        public void BeginClip(Rectangle r) { }
        public void EndClip() { }
    }
}
