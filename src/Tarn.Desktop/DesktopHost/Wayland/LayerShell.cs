namespace Tarn.Desktop;

/// <summary>wlr-layer-shell (<c>zwlr_layer_shell_v1</c>): gives a surface a layer of the desktop on one output.</summary>
internal sealed class LayerShell() : WaylandObject(Table)
{
    public const string InterfaceName = "zwlr_layer_shell_v1";
    public static readonly WaylandInterface Table = WaylandProtocols.Get(InterfaceName);
    private static readonly uint GetLayerSurfaceOpcode = Table.Request("get_layer_surface");

    /// <summary>The version this program speaks: 2 can move a surface between layers.</summary>
    public const uint MostVersion = 4;

    /// <summary>The layers, bottom first (<c>zwlr_layer_shell_v1.layer</c>).</summary>
    public const uint Background = 0, Bottom = 1;

    /// <summary>The namespace the surfaces are given: compositors match their rules on it.</summary>
    public const string Namespace = "tarn";

    private static readonly nint NamespaceText = System.Runtime.InteropServices.Marshal.StringToCoTaskMemUTF8(Namespace);

    public LayerSurface GetLayerSurface(WlSurface surface, WaylandOutput output, uint layer)
    {
        var layerSurface = new LayerSurface();
        layerSurface.Attach(Create(GetLayerSurfaceOpcode, LayerSurface.Table,
            [WlArgument.NewId, WlArgument.Of(surface.Handle), WlArgument.Of(output.Handle), WlArgument.Of(layer), WlArgument.Of(NamespaceText)]));
        return layerSurface;
    }
}
