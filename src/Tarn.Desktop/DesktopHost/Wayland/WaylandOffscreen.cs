namespace Tarn.Desktop;

/// <summary>
/// A GL context of our own on the Wayland compositor with no window at all, for work that draws only into targets of its
/// own: the shader check's child, where no X server is. It uses the driver the desktop host's window uses.
/// </summary>
internal sealed class WaylandOffscreen : IDisposable
{
    private readonly WaylandConnection connection;
    private readonly EglGraphics graphics;

    private WaylandOffscreen(WaylandConnection connection, EglGraphics graphics)
    {
        this.connection = connection;
        this.graphics = graphics;
    }

    /// <summary>Opens the context, current on return; throws a <see cref="GraphicsUnavailableException"/> with the reason when it cannot.</summary>
    public static WaylandOffscreen Open()
    {
        WaylandConnection connection;
        try
        {
            connection = WaylandConnection.Connect();
        }
        catch (WaylandException ex)
        {
            throw new GraphicsUnavailableException("No GL context could be opened: " + ex.Message);
        }
        EglGraphics? graphics = null;
        try
        {
            graphics = EglGraphics.Open(connection);
            graphics.MakeCurrentWithoutSurface();
            return new WaylandOffscreen(connection, graphics);
        }
        catch
        {
            graphics?.Dispose();
            connection.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        graphics.Dispose();
        connection.Dispose();
    }
}
