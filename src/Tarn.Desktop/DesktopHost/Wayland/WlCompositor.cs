namespace Tarn.Desktop;

/// <summary>The compositor global (<c>wl_compositor</c>): makes surfaces and regions.</summary>
internal sealed class WlCompositor() : WaylandObject(Table)
{
    public static readonly WaylandInterface Table = WaylandProtocols.Get("wl_compositor");
    private static readonly uint CreateSurfaceOpcode = Table.Request("create_surface");
    private static readonly uint CreateRegionOpcode = Table.Request("create_region");

    /// <summary>The version this program speaks: 4 has buffer scale and damage in buffer pixels.</summary>
    public const uint MostVersion = 4;

    /// <summary>A new surface.</summary>
    public WlSurface CreateSurface()
    {
        var surface = new WlSurface();
        surface.Attach(Create(CreateSurfaceOpcode, WlSurface.Table, [WlArgument.NewId]));
        return surface;
    }

    /// <summary>A region of the rectangles given (in surface units); empty for none.</summary>
    public WlRegion CreateRegion(params ReadOnlySpan<(int X, int Y, int Width, int Height)> rectangles)
    {
        var region = new WlRegion();
        region.Attach(Create(CreateRegionOpcode, WlRegion.Table, [WlArgument.NewId]));
        foreach (var r in rectangles) region.Add(r.X, r.Y, r.Width, r.Height);
        return region;
    }
}
