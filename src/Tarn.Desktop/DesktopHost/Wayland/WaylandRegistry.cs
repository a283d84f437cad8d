namespace Tarn.Desktop;

/// <summary>
/// The compositor's globals (<c>wl_registry</c>): what it offers, by name and version, as announced and withdrawn
/// (an output plugged in or out), and binding one of them to an object of ours.
/// </summary>
internal sealed class WaylandRegistry() : WaylandObject(Table)
{
    /// <summary>The registry's interface table.</summary>
    public static readonly WaylandInterface Table = WaylandProtocols.Get("wl_registry");

    private static readonly uint BindOpcode = Table.Request("bind");
    private static readonly uint GlobalEvent = Table.Event("global");
    private static readonly uint GlobalRemoveEvent = Table.Event("global_remove");

    private readonly List<WaylandGlobal> globals = [];

    /// <summary>The globals announced and not withdrawn, in the order they came.</summary>
    public IReadOnlyList<WaylandGlobal> Globals => globals;

    /// <summary>A global was announced after the first roundtrip (an output plugged in).</summary>
    public event Action<WaylandGlobal>? Added;

    /// <summary>A global was withdrawn (an output unplugged).</summary>
    public event Action<WaylandGlobal>? Removed;

    /// <summary>The first global of an interface, or null when the compositor offers none.</summary>
    public WaylandGlobal? Find(string interfaceName)
    {
        foreach (var g in globals)
            if (g.Interface == interfaceName) return g;
        return null;
    }

    /// <summary>
    /// Binds a global to a new object of ours at the highest version both know, capped at <paramref name="most"/>;
    /// gives the proxy for the object to <see cref="WaylandObject.Attach"/>.
    /// </summary>
    public unsafe nint Bind(WaylandGlobal global, WaylandInterface iface, uint most)
    {
        uint version = Math.Min(Math.Min(global.Version, iface.Version), most);
        ReadOnlySpan<WlArgument> args = [WlArgument.Of(global.Name), WlArgument.Of(iface.NativeName), WlArgument.Of(version), WlArgument.NewId];
        fixed (WlArgument* a = args) return WaylandNative.wl_proxy_marshal_array_flags(Handle, BindOpcode, iface.Table, version, 0, a);
    }

    protected override void OnEvent(uint opcode, WlArgs args)
    {
        if (opcode == GlobalEvent)
        {
            var global = new WaylandGlobal(args.Uint(0), args.String(1) ?? "", args.Uint(2));
            globals.Add(global);
            Added?.Invoke(global);
        }
        else if (opcode == GlobalRemoveEvent)
        {
            uint name = args.Uint(0);
            int i = globals.FindIndex(g => g.Name == name);
            if (i < 0) return;
            var global = globals[i];
            globals.RemoveAt(i);
            Removed?.Invoke(global);
        }
    }
}
