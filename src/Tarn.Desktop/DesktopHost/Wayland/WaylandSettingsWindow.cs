using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// The settings window on Wayland, with no X server: the same settings screen over the same host app and settings file
/// as <see cref="SettingsWindow"/>, in an xdg_toplevel of its own drawn through EGL, its clicks from the seat's pointer
/// and its text from the keyboard.
/// </summary>
public static class WaylandSettingsWindow
{
    /// <summary>The window's app id, which compositors match their rules on.</summary>
    public const string AppId = "tarn-settings";

    // The picture is drawn at most this often while the window is seen.
    private const int FrameMs = 33;

    /// <summary>Opens the window and runs it until it is closed; gives the exit code.</summary>
    public static int Run(string folder)
    {
        var (wallpaper, engine, host) = SettingsWindow.OpenHostApp(folder);
        using var owned = host;
        using var stopping = new StopSignals();

        using var connection = WaylandConnection.Connect();
        var registry = connection.Registry;
        if (registry.Find(XdgWmBase.InterfaceName) is not { } shellGlobal || registry.Find("wl_compositor") is not { } compositorGlobal)
            throw new WaylandException("this Wayland compositor offers no xdg-shell (xdg_wm_base), so no window can open on it.");
        var compositor = new WlCompositor();
        compositor.Attach(registry.Bind(compositorGlobal, WlCompositor.Table, WlCompositor.MostVersion));
        var shell = new XdgWmBase();
        shell.Attach(registry.Bind(shellGlobal, XdgWmBase.Table, XdgWmBase.MostVersion));
        var seat = new WaylandSeat(wantsKeyboard: true);
        if (registry.Find("wl_seat") is { } seatGlobal) seat.Attach(registry.Bind(seatGlobal, WaylandSeat.Table, WaylandSeat.MostVersion));
        connection.Roundtrip();

        using var window = XdgWindow.Open(connection, compositor, shell, SettingsWindow.TitlePrefix + wallpaper.Name, AppId, SettingsWindow.Width, 600);
        var font = SystemFont.Load(32);
        RenderTexture2D target = default;
        try
        {
            // raylib's built-in font comes with its own window only, which never opens here.
            if (font.Font.GlyphCount == 0)
                throw new GraphicsUnavailableException("There is no font to draw the settings with: install fontconfig and a font (Debian: fontconfig fonts-dejavu-core).");
            var theme = new Theme { Font = font.Font };
            var input = new WaylandUiInput(seat);
            var ui = new Ui(theme, input, new RaylibUiPainter(theme));
            var screen = new SettingsScreen();
            var quality = QualityRow.ForUser();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            double last = 0;
            bool keysSaid = false, laidOut = false;
            while (!stopping.Requested && !window.CloseAsked)
            {
                double now = clock.Elapsed.TotalSeconds;
                host.Update((float)(now - last));
                last = now;
                if (!window.Ready(FrameMs)) continue;
                input.Update(1);
                if (!keysSaid && seat.Keyboard?.Unavailable is { } why)
                {
                    engine.Log.Warning("The text fields take no keys: " + why + ".");
                    keysSaid = true;
                }
                var (w, h) = window.Size;
                if (target.Id == 0 || target.Texture.Width != w || target.Texture.Height != h)
                {
                    if (target.Id != 0) Raylib.UnloadRenderTexture(target);
                    target = Raylib.LoadRenderTexture(w, h);
                }
                // Drawn into a target of its own: raylib's clipping reads the size of the target it draws into,
                // which it knows only for its own targets here.
                Raylib.BeginTextureMode(target);
                SettingsWindow.Draw(ui, quality, screen, theme, host, engine, w, h);
                Raylib.EndTextureMode();
                window.Present(target);
                // Once laid out, the window asks for the height of its controls.
                if (!laidOut) window.Want(SettingsWindow.Width, SettingsWindow.FittedHeight(ui.ContentHeight, 0));
                laidOut = true;
                Thread.Sleep(FrameMs);
            }
        }
        finally
        {
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            font.Dispose();
            seat.Release();
        }
        return 0;
    }
}
