namespace Tarn.Desktop;

/// <summary>
/// One output (<c>wl_output</c>, with its <c>zxdg_output_v1</c> where the compositor offers xdg-output): its name,
/// its mode in real pixels, its scale, transform and physical size, and its logical size and place on the desktop.
/// </summary>
internal sealed class WaylandOutput : WaylandObject
{
    public static readonly WaylandInterface Table = WaylandProtocols.Get("wl_output");
    private static readonly uint ReleaseOpcode = Table.Request("release");
    private static readonly uint GeometryEvent = Table.Event("geometry");
    private static readonly uint ModeEvent = Table.Event("mode");
    private static readonly uint DoneEvent = Table.Event("done");
    private static readonly uint ScaleEvent = Table.Event("scale");
    private static readonly uint NameEvent = Table.Event("name");

    /// <summary>The version this program speaks: 4 names the output.</summary>
    public const uint MostVersion = 4;

    // wl_output.mode's flag of the mode in use.
    private const uint ModeCurrent = 1;

    private XdgOutput? xdg;

    public WaylandOutput(WaylandGlobal global, int index) : base(Table)
    {
        Global = global;
        Index = index;
    }

    public WaylandGlobal Global { get; }

    /// <summary>Its place among the outputs when it was announced, from 0.</summary>
    public int Index { get; }

    /// <summary>The compositor's name for it ("HDMI-A-1"), or a made-up one until it says.</summary>
    public string Name { get; private set; } = "";

    /// <summary>The size of its mode in real pixels, before its transform.</summary>
    public (int Width, int Height) ModeSize { get; private set; }

    /// <summary>Buffer pixels per surface unit, at least 1.</summary>
    public int Scale { get; private set; } = 1;

    /// <summary>Its physical size in millimetres (0 when unknown).</summary>
    public (int Width, int Height) Millimetres { get; private set; }

    /// <summary>Whether it is turned a quarter (the transform swaps its sides).</summary>
    public bool Turned { get; private set; }

    /// <summary>Its place and size on the desktop in logical units (xdg-output's, else its pixels over its scale).</summary>
    public PixelRect Logical
    {
        get
        {
            if (xdg is { Size: var (w, h) } && w > 0 && h > 0) return new PixelRect(xdg.Position.X, xdg.Position.Y, w, h);
            var (pw, ph) = Turned ? (ModeSize.Height, ModeSize.Width) : ModeSize;
            return new PixelRect(position.X, position.Y, pw / Scale, ph / Scale);
        }
    }

    /// <summary>Whether the compositor has told everything about it once (its first done).</summary>
    public bool Described { get; private set; }

    private (int X, int Y) position;

    /// <summary>Asks xdg-output for its logical place and size (and name), where offered.</summary>
    public void Describe(XdgOutputManager? manager)
    {
        if (manager is null || xdg is not null) return;
        xdg = manager.Get(this);
    }

    /// <summary>The output as a monitor of the desktop host: logical size, density from its size or its scale.</summary>
    public DesktopMonitor ToMonitor()
    {
        var logical = Logical;
        int pixelWidth = Turned ? ModeSize.Height : ModeSize.Width;
        int mmWidth = Turned ? Millimetres.Height : Millimetres.Width;
        float dpi = mmWidth > 0 ? DesktopMonitor.DpiOf(pixelWidth, mmWidth) : DesktopMonitor.DefaultDpi * Scale;
        return new DesktopMonitor(Index, Name, logical, dpi, Index == 0);
    }

    public void Release()
    {
        xdg?.Release();
        xdg = null;
        if (Version >= 3) SendDestructor(ReleaseOpcode);
        else Destroy();
    }

    internal void NameFromXdg(string name)
    {
        // wl_output's own name (version 4) comes first; xdg-output's stands in before it.
        if (Version < 4 && name.Length > 0) Name = name;
    }

    protected override void OnEvent(uint opcode, WlArgs args)
    {
        if (opcode == GeometryEvent)
        {
            position = (args.Int(0), args.Int(1));
            Millimetres = (args.Int(2), args.Int(3));
            // Transforms 1, 3, 5 and 7 turn by 90 or 270 degrees.
            Turned = (args.Int(7) & 1) == 1;
        }
        else if (opcode == ModeEvent && (args.Uint(0) & ModeCurrent) != 0) ModeSize = (args.Int(1), args.Int(2));
        else if (opcode == ScaleEvent) Scale = Math.Max(1, args.Int(0));
        else if (opcode == NameEvent) Name = args.String(0) ?? Name;
        else if (opcode == DoneEvent)
        {
            if (Name.Length == 0) Name = "output-" + Index.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Described = true;
        }
    }
}
