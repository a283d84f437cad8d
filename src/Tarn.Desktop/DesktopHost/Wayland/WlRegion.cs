namespace Tarn.Desktop;

/// <summary>A region (<c>wl_region</c>): rectangles of a surface, for its input and opaque areas; sent once, then released.</summary>
internal sealed class WlRegion() : WaylandObject(Table)
{
    public static readonly WaylandInterface Table = WaylandProtocols.Get("wl_region");
    private static readonly uint DestroyOpcode = Table.Request("destroy");
    private static readonly uint AddOpcode = Table.Request("add");

    public void Add(int x, int y, int width, int height) =>
        Send(AddOpcode, [WlArgument.Of(x), WlArgument.Of(y), WlArgument.Of(width), WlArgument.Of(height)]);

    public void Release() => SendDestructor(DestroyOpcode);
}
