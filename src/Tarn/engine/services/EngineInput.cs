namespace Tarn;

/// <summary>
/// Input as the host (or a test) feeds it. Setters write the next state; the engine copies it into the
/// state that components read at the start of each frame, so input never changes in the middle of a frame.
/// </summary>
public sealed class EngineInput
{
    private TouchData[] touches = new TouchData[4];
    private int touchCount;
    private TouchData[] nextTouches = new TouchData[4];
    private int nextTouchCount;
    private int buttons;
    private int nextButtons;
    private Vec2 nextMouse;
    private Vec2 nextWheel;

    /// <summary>Whether the given button of the primary pointer is held (0 is the first touch on a touch screen).</summary>
    public bool GetMouseButton(int button) => button is >= 0 and < 31 && (buttons & (1 << button)) != 0;

    /// <summary>The primary pointer's position in screen pixels, origin at the bottom left.</summary>
    public Vec2 MousePosition { get; private set; }

    /// <summary>The mouse wheel's movement this frame.</summary>
    public Vec2 MouseScrollDelta { get; private set; }

    /// <summary>The touches of this frame, in the platform's order.</summary>
    public ReadOnlySpan<TouchData> Touches => touches.AsSpan(0, touchCount);

    /// <summary>Number of touches this frame.</summary>
    public int TouchCount => touchCount;

    /// <summary>The touch at an index of this frame's list.</summary>
    public TouchData GetTouch(int index) =>
        (uint)index < (uint)touchCount ? touches[index] : throw new ArgumentOutOfRangeException(nameof(index), $"Touch {index} of {touchCount}.");

    /// <summary>The gyroscope, with a settable gravity.</summary>
    public EngineGyroscope Gyroscope { get; } = new();

    /// <summary>Whether the device has a gyroscope.</summary>
    public bool SupportsGyroscope { get; set; } = true;

    /// <summary>The accelerometer's acceleration; it reads at once, like the gyroscope.</summary>
    public Vec3 Acceleration { get; set; } = new(0f, -1f, 0f);

    /// <summary>Sets the pointer for the next frame: its position in pixels (bottom-left origin) and whether button 0 is held.</summary>
    public void SetPointer(Vec2 position, bool button0Held)
    {
        nextMouse = position;
        nextButtons = button0Held ? nextButtons | 1 : nextButtons & ~1;
    }

    /// <summary>Sets whether a pointer button is held in the next frame.</summary>
    public void SetButton(int button, bool held) => nextButtons = held ? nextButtons | (1 << button) : nextButtons & ~(1 << button);

    /// <summary>Adds wheel movement for the next frame.</summary>
    public void AddWheel(Vec2 delta) => nextWheel += delta;

    /// <summary>Sets the touch list of the next frame.</summary>
    public void SetTouches(ReadOnlySpan<TouchData> list)
    {
        if (nextTouches.Length < list.Length) nextTouches = new TouchData[Math.Max(list.Length, nextTouches.Length * 2)];
        list.CopyTo(nextTouches);
        nextTouchCount = list.Length;
    }

    internal void Snapshot()
    {
        MousePosition = nextMouse;
        buttons = nextButtons;
        MouseScrollDelta = nextWheel;
        nextWheel = Vec2.Zero;
        if (touches.Length < nextTouchCount) touches = new TouchData[nextTouches.Length];
        Array.Copy(nextTouches, touches, nextTouchCount);
        touchCount = nextTouchCount;
    }
}
