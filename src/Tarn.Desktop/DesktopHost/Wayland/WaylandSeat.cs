namespace Tarn.Desktop;

/// <summary>
/// The seat (<c>wl_seat</c>): its pointer, and its keyboard where the window asks for one (the settings window's
/// text fields), made when the seat says it has them and dropped when it says they are gone.
/// </summary>
internal sealed class WaylandSeat : WaylandObject
{
    public static readonly WaylandInterface Table = WaylandProtocols.Get("wl_seat");
    private static readonly uint GetPointerOpcode = Table.Request("get_pointer");
    private static readonly uint GetKeyboardOpcode = Table.Request("get_keyboard");
    private static readonly uint ReleaseOpcode = Table.Request("release");
    private static readonly uint CapabilitiesEvent = Table.Event("capabilities");

    /// <summary>The version this program speaks: 5 ends each pointer event group with a frame.</summary>
    public const uint MostVersion = 5;

    private const uint PointerCapability = 1, KeyboardCapability = 2;

    public WaylandSeat(bool wantsKeyboard) : base(Table)
    {
        if (wantsKeyboard) Keyboard = new WaylandKeyboard();
    }

    /// <summary>The pointer's state over our surfaces; it stays when the seat loses its pointer, with nothing over them.</summary>
    public WaylandPointer Pointer { get; } = new();

    /// <summary>
    /// The keyboard, when asked for; it stays when the seat loses its keyboard (a virtual one that went), with the keys
    /// it had read still to be taken.
    /// </summary>
    public WaylandKeyboard? Keyboard { get; }

    public void Release()
    {
        Pointer.Release();
        Keyboard?.Release();
        if (Version >= 5) SendDestructor(ReleaseOpcode);
        else Destroy();
    }

    protected override void OnEvent(uint opcode, WlArgs args)
    {
        if (opcode != CapabilitiesEvent) return;
        uint capabilities = args.Uint(0);
        bool pointer = (capabilities & PointerCapability) != 0, keyboard = (capabilities & KeyboardCapability) != 0;
        if (pointer && !Pointer.IsAlive) Pointer.Attach(Create(GetPointerOpcode, WaylandPointer.Table, [WlArgument.NewId]));
        else if (!pointer && Pointer.IsAlive) Pointer.Release();
        if (Keyboard is null) return;
        if (keyboard && !Keyboard.IsAlive) Keyboard.Attach(Create(GetKeyboardOpcode, WaylandKeyboard.Table, [WlArgument.NewId]));
        else if (!keyboard && Keyboard.IsAlive) Keyboard.Release();
    }
}
