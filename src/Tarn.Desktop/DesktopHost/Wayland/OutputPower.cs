namespace Tarn.Desktop;

/// <summary>
/// An output's power (wlr output-power, <c>zwlr_output_power_v1</c>), made by its manager: whether the output is on.
/// An output whose power cannot be followed (<c>failed</c>) counts as on.
/// </summary>
internal sealed class OutputPower() : WaylandObject(Table)
{
    public const string ManagerName = "zwlr_output_power_manager_v1";
    public static readonly WaylandInterface ManagerTable = WaylandProtocols.Get(ManagerName);
    public static readonly WaylandInterface Table = WaylandProtocols.Get("zwlr_output_power_v1");
    private static readonly uint GetOpcode = ManagerTable.Request("get_output_power");
    private static readonly uint DestroyOpcode = Table.Request("destroy");
    private static readonly uint ModeEvent = Table.Event("mode");
    private static readonly uint FailedEvent = Table.Event("failed");

    /// <summary>Whether the output is off.</summary>
    public bool Off { get; private set; }

    /// <summary>Follows an output's power through the manager's proxy.</summary>
    public static OutputPower Follow(WaylandObject manager, WaylandOutput output)
    {
        var power = new OutputPower();
        power.Attach(manager.Create(GetOpcode, Table, [WlArgument.NewId, WlArgument.Of(output.Handle)]));
        return power;
    }

    public void Release() => SendDestructor(DestroyOpcode);

    protected override void OnEvent(uint opcode, WlArgs args)
    {
        if (opcode == ModeEvent) Off = args.Uint(0) == 0;
        else if (opcode == FailedEvent)
        {
            Off = false;
            Destroy();
        }
    }
}
