using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// The mouse on the phone, once per frame: the left button on the viewport is the primary pointer and touch 0
/// (press Began, move Moved, still Stationary, release Ended), the wheel is the wheel delta, a right-button drag
/// tilts the phone, and a drag on the page strip swipes the home screen (a click there goes to the page clicked).
/// A press that starts on the panel belongs to the panel.
/// </summary>
public sealed class PreviewerInput
{
    /// <summary>Taps closer than this in time (seconds) count as a row of taps.</summary>
    public const float MultiTapTime = 0.3f;

    /// <summary>Taps closer than this in screen pixels count as a row of taps.</summary>
    public const float MultiTapDistance = 100f;

    // A strip press that moves less than this many window pixels is a click on a page.
    private const float ClickSlop = 4f;

    private readonly TouchData[] touch = new TouchData[1];
    private bool wasLeft, wasRight;
    private bool touching, touchEnded;
    private Vec2 startScreen, lastScreen, lastMouse;
    private float sinceChange, clock, lastTapTime = float.NegativeInfinity;
    private Vec2 lastTapPosition;
    private int tapCount;
    private bool tilting;
    private bool stripPressed, stripDragging;
    private float stripStartX, stripStartPage;

    /// <summary>The touch of this frame, or null when no finger is down (and none was lifted this frame).</summary>
    public TouchData? Touch { get; private set; }

    /// <summary>The pointer position of this frame in screen pixels, bottom-left origin.</summary>
    public Vec2 Pointer { get; private set; }

    /// <summary>
    /// Reads one frame of the mouse: works out the touch, pointer and wheel and writes them into the engine's input,
    /// tilts the device while the right button drags, and swipes its home screen from the page strip. panelHasMouse
    /// is the panel's claim on the mouse (<see cref="Ui.WantsMouse"/>); dt is the real frame interval.
    /// </summary>
    public void Update(in MouseState mouse, in PreviewerLayout layout, SimulatedDevice device, EngineInput input, bool panelHasMouse, float dt)
    {
        if (dt > 0f && float.IsFinite(dt)) clock += dt;
        int sw = device.Width, sh = device.Height;
        bool onViewport = PreviewerLayout.Contains(layout.Viewport, mouse.Position) && !panelHasMouse;
        bool leftPressed = mouse.LeftDown && !wasLeft;
        var screen = PreviewerLayout.WindowToScreen(mouse.Position, layout.Viewport, sw, sh);

        UpdateTouch(mouse.LeftDown, leftPressed && onViewport, Clamp(screen, sw, sh), dt);
        if (Touch is { } t) touch[0] = t;
        input.SetTouches(Touch is null ? ReadOnlySpan<TouchData>.Empty : touch);
        if (onViewport || touching) Pointer = Clamp(screen, sw, sh);
        input.SetPointer(Pointer, touching);
        if (onViewport && mouse.Wheel != 0f && float.IsFinite(mouse.Wheel)) input.AddWheel(new Vec2(0f, mouse.Wheel));

        // Tilt: a right-button drag that started on the viewport holds the tilt every frame, even standing still.
        if (mouse.RightDown && !wasRight && onViewport) tilting = true;
        if (!mouse.RightDown) tilting = false;
        if (tilting) device.Tilt.DragBy(mouse.Position - lastMouse);

        UpdateStrip(mouse, leftPressed, layout, device, panelHasMouse);

        wasLeft = mouse.LeftDown;
        wasRight = mouse.RightDown;
        lastMouse = mouse.Position;
    }

    private void UpdateTouch(bool down, bool began, Vec2 screen, float dt)
    {
        if (touchEnded)
        {
            touchEnded = false;
            Touch = null;
        }
        if (!touching && !began)
        {
            Touch = null;
            return;
        }
        if (began)
        {
            touching = true;
            startScreen = screen;
            lastScreen = screen;
            sinceChange = 0f;
            tapCount = clock - lastTapTime <= MultiTapTime && Vec2.Distance(screen, lastTapPosition) <= MultiTapDistance ? tapCount + 1 : 1;
            lastTapTime = clock;
            lastTapPosition = screen;
            Touch = Make(screen, Vec2.Zero, 0f, TouchPhase.Began);
            return;
        }
        sinceChange += MathF.Max(0f, dt);
        var delta = screen - lastScreen;
        TouchPhase phase;
        if (!down)
        {
            phase = TouchPhase.Ended;
            touching = false;
            touchEnded = true;
        }
        else phase = delta == Vec2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        Touch = Make(screen, delta, sinceChange, phase);
        if (phase != TouchPhase.Stationary) sinceChange = 0f;
        lastScreen = screen;
    }

    private TouchData Make(Vec2 position, Vec2 delta, float deltaTime, TouchPhase phase) =>
        new(0, position, startScreen, delta, deltaTime, tapCount, phase);

    // A drag of one viewport width moves one page, the way a launcher follows the finger (drag left: next page).
    private void UpdateStrip(in MouseState mouse, bool leftPressed, in PreviewerLayout layout, SimulatedDevice device, bool panelHasMouse)
    {
        var home = device.HomeScreen;
        if (leftPressed && !panelHasMouse && PreviewerLayout.Contains(layout.PageStrip, mouse.Position))
        {
            stripPressed = true;
            stripDragging = false;
            stripStartX = mouse.Position.X;
            stripStartPage = home.TargetPage;
        }
        if (!stripPressed) return;
        float dx = mouse.Position.X - stripStartX;
        if (mouse.LeftDown)
        {
            if (!stripDragging && MathF.Abs(dx) >= ClickSlop)
            {
                stripDragging = true;
                home.BeginDrag();
            }
            if (stripDragging && layout.Viewport.Width > 0f) home.DragTo(stripStartPage - dx / layout.Viewport.Width);
            return;
        }
        stripPressed = false;
        if (stripDragging) home.EndDrag();
        else home.SwipeTo(PageAt(layout.PageStrip, home.PageCount, stripStartX));
        stripDragging = false;
    }

    /// <summary>The page whose dot is nearest a window x on the strip (the dots share the strip evenly).</summary>
    public static int PageAt(Rectangle strip, int pageCount, float x)
    {
        if (pageCount <= 1 || strip.Width <= 0f) return 0;
        int page = (int)((x - strip.X) / strip.Width * pageCount);
        return Math.Clamp(page, 0, pageCount - 1);
    }

    private static Vec2 Clamp(Vec2 p, int w, int h) => new(Math.Clamp(p.X, 0f, w), Math.Clamp(p.Y, 0f, h));
}
