namespace Tarn.Desktop;

/// <summary>
/// The seat's pointer (<c>wl_pointer</c>) as it is over our surface: where it is (surface units), the buttons pressed
/// and released in the order they came (for <see cref="QueuedInput"/>, so a click shorter than a frame counts), their
/// state now, and the wheel turned since the last frame. Events for another surface of ours (none here) are its too.
/// </summary>
internal sealed class WaylandPointer() : WaylandObject(Table)
{
    public static readonly WaylandInterface Table = WaylandProtocols.Get("wl_pointer");
    private static readonly uint ReleaseOpcode = Table.Request("release");
    private static readonly uint EnterEvent = Table.Event("enter");
    private static readonly uint LeaveEvent = Table.Event("leave");
    private static readonly uint MotionEvent = Table.Event("motion");
    private static readonly uint ButtonEvent = Table.Event("button");
    private static readonly uint AxisEvent = Table.Event("axis");

    // Linux's input codes of the buttons (BTN_LEFT, BTN_RIGHT, BTN_MIDDLE).
    private const uint ButtonLeft = 0x110, ButtonRight = 0x111, ButtonMiddle = 0x112;
    private const uint AxisVertical = 0;
    // A wheel notch scrolls 10 units (the value compositors send for one click of a wheel).
    private const double UnitsPerNotch = 10;

    private readonly List<RawButton> buttons = [];

    /// <summary>Whether the pointer is over our surface.</summary>
    public bool Over { get; private set; }

    /// <summary>Where it is over our surface, in surface units.</summary>
    public Vec2 Position { get; private set; }

    public bool LeftDown { get; private set; }

    public bool RightDown { get; private set; }

    /// <summary>Anything came since the last <see cref="Take"/>: a move, a button, the wheel, an enter or leave.</summary>
    public bool Moved { get; private set; }

    /// <summary>The last serial of an enter or a button, for requests that ask for the user's action (activation).</summary>
    public uint Serial { get; private set; }

    private double wheel;

    /// <summary>Hands out the buttons' changes since the last call (into the list), and the wheel's notches, positive away from the user.</summary>
    public float Take(List<RawButton> changes)
    {
        changes.AddRange(buttons);
        buttons.Clear();
        float notches = (float)wheel;
        wheel = 0;
        Moved = false;
        return notches;
    }

    public void Release()
    {
        if (Version >= 3) SendDestructor(ReleaseOpcode);
        else Destroy();
        Over = false;
        LeftDown = RightDown = false;
    }

    protected override void OnEvent(uint opcode, WlArgs args)
    {
        Moved = true;
        if (opcode == EnterEvent)
        {
            Serial = args.Uint(0);
            Over = true;
            Position = new Vec2((float)args.Fixed(2), (float)args.Fixed(3));
        }
        else if (opcode == LeaveEvent)
        {
            Over = false;
            // Buttons held as it left are released wherever it goes; no release will come for them here.
            if (LeftDown) buttons.Add(new RawButton(1, false));
            if (RightDown) buttons.Add(new RawButton(3, false));
            LeftDown = RightDown = false;
        }
        else if (opcode == MotionEvent) Position = new Vec2((float)args.Fixed(1), (float)args.Fixed(2));
        else if (opcode == ButtonEvent)
        {
            Serial = args.Uint(0);
            bool pressed = args.Uint(3) == 1;
            int button = args.Uint(2) switch { ButtonLeft => 1, ButtonMiddle => 2, ButtonRight => 3, _ => 0 };
            if (button == 0) return;
            buttons.Add(new RawButton(button, pressed));
            if (button == 1) LeftDown = pressed;
            if (button == 3) RightDown = pressed;
        }
        else if (opcode == AxisEvent && args.Uint(1) == AxisVertical) wheel -= args.Fixed(2) / UnitsPerNotch;
    }
}
