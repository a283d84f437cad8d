namespace Tarn.Desktop;

/// <summary>xdg-output's manager (<c>zxdg_output_manager_v1</c>): the logical place and size of each output.</summary>
internal sealed class XdgOutputManager() : WaylandObject(Table)
{
    public static readonly WaylandInterface Table = WaylandProtocols.Get("zxdg_output_manager_v1");
    private static readonly uint GetOpcode = Table.Request("get_xdg_output");

    /// <summary>The version this program speaks: 2 names the output, 3 ends its updates with wl_output's done.</summary>
    public const uint MostVersion = 3;

    public XdgOutput Get(WaylandOutput output)
    {
        var xdg = new XdgOutput(output);
        xdg.Attach(Create(GetOpcode, XdgOutput.Table, [WlArgument.NewId, WlArgument.Of(output.Handle)]));
        return xdg;
    }
}
