namespace Tarn.Desktop;

/// <summary>
/// A window of our own on Wayland (an <c>xdg_toplevel</c>), drawn through EGL as the wallpaper is: for the settings
/// window. Its size is the compositor's when it sets one (a tiling compositor does), else the one we ask for.
/// </summary>
internal sealed class XdgWindow : IDisposable
{
    private readonly WaylandConnection connection;
    private readonly WlSurface surface;
    private readonly XdgSurface xdg;
    private readonly XdgToplevel toplevel;
    private readonly EglWindowSurface pictures;
    private (int Width, int Height) wanted;

    private XdgWindow(WaylandConnection connection, WlSurface surface, XdgSurface xdg, XdgToplevel toplevel, EglWindowSurface pictures, (int, int) wanted)
    {
        this.connection = connection;
        this.surface = surface;
        this.xdg = xdg;
        this.toplevel = toplevel;
        this.pictures = pictures;
        this.wanted = wanted;
    }

    /// <summary>Opens the window with a title and an app id at a size (surface units) it asks for; its GL context is current on return.</summary>
    public static XdgWindow Open(WaylandConnection connection, WlCompositor compositor, XdgWmBase shell, string title, string appId, int width, int height)
    {
        var surface = compositor.CreateSurface();
        var xdg = shell.GetXdgSurface(surface);
        var toplevel = xdg.GetToplevel();
        toplevel.SetTitle(title);
        toplevel.SetAppId(appId);
        toplevel.SetMinSize(160, 160);
        surface.Commit();
        for (int i = 0; i < 10 && xdg.Configures == 0; i++) connection.Roundtrip();
        if (xdg.Configures == 0) throw new WaylandException("the compositor never configured the settings window.");
        var size = Sized(toplevel.Size, (width, height));
        try
        {
            var pictures = EglWindowSurface.Open(connection, surface, size.Width, size.Height);
            return new XdgWindow(connection, surface, xdg, toplevel, pictures, (width, height));
        }
        catch
        {
            toplevel.Release();
            xdg.Release();
            surface.Release();
            throw;
        }
    }

    /// <summary>The size of its picture in pixels.</summary>
    public (int Width, int Height) Size => pictures.Size;

    public bool CloseAsked => toplevel.CloseAsked;

    /// <summary>Asks for another size (surface units), which a compositor that sizes its windows itself may overrule.</summary>
    public void Want(int width, int height)
    {
        wanted = (width, height);
        pictures.Size = Sized(toplevel.Size, wanted);
    }

    /// <summary>
    /// Takes the compositor's news, waiting at most the time given for it to ask for the next picture; false while it
    /// has not (the window hidden), so no picture is drawn.
    /// </summary>
    public bool Ready(int timeoutMs)
    {
        connection.Dispatch(pictures.Waiting ? timeoutMs : 0);
        pictures.Size = Sized(toplevel.Size, wanted);
        return !pictures.Waiting;
    }

    public void Present(Raylib_cs.RenderTexture2D target) => pictures.Present(target.Texture, target.Texture.Width, target.Texture.Height);

    public void Dispose()
    {
        pictures.Dispose();
        toplevel.Release();
        xdg.Release();
        surface.Release();
        connection.Flush();
    }

    private static (int Width, int Height) Sized((int Width, int Height) configured, (int Width, int Height) wanted) =>
        (configured.Width > 0 ? configured.Width : wanted.Width, configured.Height > 0 ? configured.Height : wanted.Height);
}
