using System.Runtime.InteropServices;

namespace Tarn.Desktop;

/// <summary>A toplevel window (<c>xdg_toplevel</c>): its title and app id, the size the compositor asks for, its close.</summary>
internal sealed class XdgToplevel() : WaylandObject(Table)
{
    public static readonly WaylandInterface Table = WaylandProtocols.Get("xdg_toplevel");
    private static readonly uint SetTitleOpcode = Table.Request("set_title");
    private static readonly uint SetAppIdOpcode = Table.Request("set_app_id");
    private static readonly uint SetMinSizeOpcode = Table.Request("set_min_size");
    private static readonly uint DestroyOpcode = Table.Request("destroy");
    private static readonly uint ConfigureEvent = Table.Event("configure");
    private static readonly uint CloseEvent = Table.Event("close");

    /// <summary>The size the compositor asked for last in surface units; 0 leaves it to us.</summary>
    public (int Width, int Height) Size { get; private set; }

    /// <summary>The user (or the compositor) asked to close it.</summary>
    public bool CloseAsked { get; private set; }

    public void SetTitle(string title) => SendText(SetTitleOpcode, title);

    public void SetAppId(string id) => SendText(SetAppIdOpcode, id);

    public void SetMinSize(int width, int height) => Send(SetMinSizeOpcode, [WlArgument.Of(width), WlArgument.Of(height)]);

    public void Release() => SendDestructor(DestroyOpcode);

    protected override void OnEvent(uint opcode, WlArgs args)
    {
        if (opcode == ConfigureEvent) Size = (Math.Max(0, args.Int(0)), Math.Max(0, args.Int(1)));
        else if (opcode == CloseEvent) CloseAsked = true;
    }

    private void SendText(uint opcode, string text)
    {
        nint utf8 = Marshal.StringToCoTaskMemUTF8(text);
        try { Send(opcode, [WlArgument.Of(utf8)]); }
        finally { Marshal.FreeCoTaskMem(utf8); }
    }
}
