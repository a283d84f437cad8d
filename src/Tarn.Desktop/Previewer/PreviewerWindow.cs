using System.Numerics;
using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// The previewer's window loop: steps the engine at the real frame interval and shows its wallpaper in a
/// phone-shaped viewport, scaled to fit the window. Drawing is the <see cref="SceneRenderer"/>'s job; this class
/// owns the window, the frame clock and the layout.
/// </summary>
public sealed class PreviewerWindow
{
    private static readonly Raylib_cs.Color Surround = new(24, 24, 28, 255);
    private readonly Engine engine;
    private readonly string title;

    /// <summary>A window for an engine whose wallpaper screen size is already set in <see cref="Engine.Screen"/>.</summary>
    public PreviewerWindow(Engine engine, string title)
    {
        this.engine = engine;
        this.title = title;
    }

    /// <summary>Opens the window and runs frames until it is closed.</summary>
    public void Run()
    {
        int screenW = Math.Max(1, engine.Screen.Width), screenH = Math.Max(1, engine.Screen.Height);
        GraphicsContext.Open(screenW / 2, screenH / 2, title, hidden: false);
        try
        {
            FitToMonitor(screenW, screenH);
            using var renderer = new SceneRenderer();
            using var target = new OffscreenTarget(screenW, screenH);
            while (!Raylib.WindowShouldClose())
            {
                engine.Step(Raylib.GetFrameTime());
                target.Draw(renderer, engine);
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Surround);
                DrawViewport(target);
                Raylib.EndDrawing();
            }
        }
        finally
        {
            GraphicsContext.Close();
        }
    }

    // The phone screen scaled to fit inside the window, centred, never larger than its own pixel size.
    private static void DrawViewport(OffscreenTarget target)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        float scale = MathF.Min(1f, MathF.Min((float)w / target.Width, (float)h / target.Height));
        float vw = target.Width * scale, vh = target.Height * scale;
        var dest = new Rectangle((w - vw) / 2f, (h - vh) / 2f, vw, vh);
        // GL keeps render textures upside down: a negative source height turns them upright.
        var source = new Rectangle(0, 0, target.Width, -target.Height);
        Raylib.DrawTexturePro(target.Texture, source, dest, Vector2.Zero, 0f, new Raylib_cs.Color(255, 255, 255, 255));
    }

    private static void FitToMonitor(int screenW, int screenH)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        float scale = MathF.Min(1f, MathF.Min(0.9f * mw / screenW, 0.85f * mh / screenH));
        int w = (int)(screenW * scale), h = (int)(screenH * scale);
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition((mw - w) / 2, (mh - h) / 2);
    }
}
