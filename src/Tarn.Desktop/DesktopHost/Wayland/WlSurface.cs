namespace Tarn.Desktop;

/// <summary>
/// A surface (<c>wl_surface</c>): what a role (a layer surface, a toplevel) shows. EGL attaches its buffers and
/// commits them at each swap; the frame callback asked for before the swap says when the compositor wants the next.
/// </summary>
internal sealed class WlSurface() : WaylandObject(Table)
{
    public static readonly WaylandInterface Table = WaylandProtocols.Get("wl_surface");
    private static readonly uint DestroyOpcode = Table.Request("destroy");
    private static readonly uint FrameOpcode = Table.Request("frame");
    private static readonly uint CommitOpcode = Table.Request("commit");
    private static readonly uint SetInputRegionOpcode = Table.Request("set_input_region");
    private static readonly uint SetOpaqueRegionOpcode = Table.Request("set_opaque_region");
    private static readonly uint SetBufferScaleOpcode = Table.Request("set_buffer_scale");

    /// <summary>Asks to be told when the compositor would like the next picture; the callback fires once.</summary>
    public void Frame(WlCallback callback) => callback.Attach(Create(FrameOpcode, WlCallback.Table, [WlArgument.NewId]));

    public void Commit() => Send(CommitOpcode);

    /// <summary>Where the surface takes input; an empty region lets every click through to what lies below.</summary>
    public void SetInputRegion(WlRegion region) => Send(SetInputRegionOpcode, [WlArgument.Of(region.Handle)]);

    /// <summary>Where the surface is opaque, so the compositor need not draw what lies behind.</summary>
    public void SetOpaqueRegion(WlRegion region) => Send(SetOpaqueRegionOpcode, [WlArgument.Of(region.Handle)]);

    /// <summary>How many buffer pixels make one surface unit (the output's scale); from version 3.</summary>
    public void SetBufferScale(int scale)
    {
        if (Version >= 3) Send(SetBufferScaleOpcode, [WlArgument.Of(scale)]);
    }

    public void Release() => SendDestructor(DestroyOpcode);
}
