using System.Numerics;
using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// The mouse buttons and keys of a window, read once per window frame from queues of everything that happened, so that
/// a click, a double click or a key press shorter than one frame still counts. Each frame hands out at most one change
/// of each button (a press and its release in one frame come out over two frames, a double click over four) and the
/// keys pressed, a key pressed twice waiting for the next frame; what a frame cannot take waits for the next.
/// </summary>
/// <remarks>
/// raylib samples its buttons once per frame, so the buttons come from the X server's raw events
/// (<see cref="X11Events"/>) when there is one, checked against raylib's state; elsewhere raylib's state alone
/// gives them, as before. Keys come from raylib's own queue of pressed keys. The same connection lets a window that has
/// nothing to draw sleep until its next event (<see cref="WaitForEvents"/>). Window thread only.
/// </remarks>
public sealed class QueuedInput : IDisposable
{
    // More than a person can press within the frames it takes to hand them out; beyond it the oldest go.
    private const int MaxPending = 64;
    private const int Left = 0, Right = 1;

    private readonly X11Events? raw;
    private readonly List<RawButton> rawRead = [];
    private readonly Queue<bool>[] pending = [new(), new()];
    // The state after every change waiting in pending, and the state handed out.
    private readonly bool[] queued = new bool[2], down = new bool[2], pressed = new bool[2], wasDown = new bool[2];
    // Frames in a row the state handed out, with nothing waiting, disagreed with the platform's.
    private readonly int[] disagreed = new int[2];
    private readonly Queue<KeyboardKey> pendingKeys = new();
    private readonly List<KeyboardKey> keys = [];
    private readonly List<KeyboardKey> polledKeys = [];

    private QueuedInput(X11Events? raw) => this.raw = raw;

    /// <summary>Without the window's own events to wait on, an idle window looks again this often (milliseconds).</summary>
    public const int FallbackWaitMs = 50;

    /// <summary>
    /// A queue for the window this process opened (open it first): it sees every button change through the platform's
    /// own events where it can, and waits on them.
    /// </summary>
    public static QueuedInput ForWindow() => new(X11Events.TryOpen());

    /// <summary>A queue of what a test hands to <see cref="Advance"/>, with raw button events or without.</summary>
    internal static QueuedInput ForTest() => new(null);

    /// <summary>A queue fed by its owner through <see cref="Advance"/> and <see cref="Stir"/>: a window whose events it reads itself (Wayland's).</summary>
    internal static QueuedInput ForEvents() => new(null);

    /// <summary>Something came for the window in this frame that the buttons and keys do not show (the pointer moved, the wheel turned).</summary>
    internal void Stir() => Stirred = true;

    /// <summary>Whether every button change is seen (the platform's event queue), not only the state once per frame.</summary>
    public bool SeesEveryButtonChange => raw is not null;

    /// <summary>Whether <see cref="WaitForEvents"/> wakes on the window's own events at once, not only at its timeout.</summary>
    public bool WakesOnEvents => raw is { WatchesWindow: true };

    /// <summary>
    /// Whether anything came for the window in this frame, or is still waiting to be handed out: a button, a key, the
    /// mouse moved or its wheel turned, the window was resized, exposed or mapped. A window with nothing running draws
    /// again only then.
    /// </summary>
    public bool Stirred { get; private set; }

    /// <summary>
    /// Whether the window itself changed in this frame, beside input: exposed, mapped, moved or resized, its
    /// visibility changed. A window that keeps its picture draws it again then.
    /// </summary>
    public bool WindowChanged { get; private set; }

    /// <summary>Whether the left button is down in this frame.</summary>
    public bool LeftDown => down[Left];

    /// <summary>Whether the left button went down in this frame.</summary>
    public bool LeftPressed => pressed[Left];

    /// <summary>Whether the right button is down in this frame.</summary>
    public bool RightDown => down[Right];

    /// <summary>The keys pressed in this frame, in order, each once.</summary>
    public IReadOnlyList<KeyboardKey> Keys => keys;

    /// <summary>Whether a key was pressed in this frame.</summary>
    public bool KeyPressed(KeyboardKey key) => keys.Contains(key);

    /// <summary>Takes what happened since the last frame; once per window frame, after raylib polled its events.</summary>
    public void Poll()
    {
        rawRead.Clear();
        raw?.Read(rawRead);
        polledKeys.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) polledKeys.Add((KeyboardKey)k);
        Advance(rawRead, raw is not null, Raylib.IsCursorOnScreen(), Raylib.IsMouseButtonDown(MouseButton.Left),
            Raylib.IsMouseButtonDown(MouseButton.Right), polledKeys);
        bool windowEvent = false, changed = false;
        if (raw is not null) windowEvent = raw.TakeWindowEvent(out changed);
        WindowChanged = changed || Raylib.IsWindowResized();
        if (windowEvent || WindowChanged || Raylib.GetMouseDelta() != Vector2.Zero || Raylib.GetMouseWheelMove() != 0f)
            Stirred = true;
    }

    /// <summary>
    /// Sleeps until the window has an event (a key, the mouse, an exposure, a restore), or one of the other sources
    /// has one (the desktop host's news, a control request), or the time is up, whichever comes first; then let raylib
    /// take its events (<see cref="Raylib.PollInputEvents"/>) and <see cref="Poll"/>. Without the window's own events it
    /// looks again after a short while at most (<see cref="FallbackWaitMs"/>).
    /// </summary>
    public void WaitForEvents(int timeoutMs, params ReadOnlySpan<IEventSource?> also)
    {
        Span<int> fds = stackalloc int[1 + also.Length];
        int count = 0;
        if (raw is not null)
        {
            if (raw.EventsWaiting(out int fd)) return;
            if (fd >= 0) fds[count++] = fd;
        }
        foreach (var source in also)
        {
            if (source is null) continue;
            if (source.EventsWaiting(out int fd)) return;
            if (fd >= 0) fds[count++] = fd;
        }
        int timeout = WakesOnEvents ? timeoutMs : Math.Min(timeoutMs, FallbackWaitMs);
        if (count == 0) Thread.Sleep(timeout);
        else Posix.WaitReadable(fds[..count], timeout);
    }

    /// <summary>
    /// One frame: the raw button events since the last (when there is a raw source), whether the pointer is on the
    /// window, the platform's sampled button state, and the keys pressed since the last frame.
    /// </summary>
    internal void Advance(IReadOnlyList<RawButton> rawEvents, bool rawSource, bool pointerOnWindow, bool platformLeft, bool platformRight, IReadOnlyList<KeyboardKey> newKeys)
    {
        if (rawSource)
        {
            foreach (var e in rawEvents)
            {
                int b = e.Button == 1 ? Left : e.Button == 3 ? Right : -1;
                // A press counts on this window only; its release counts wherever the pointer went meanwhile.
                if (b < 0 || e.Pressed == queued[b] || (e.Pressed && !pointerOnWindow)) continue;
                Enqueue(b, e.Pressed);
            }
        }
        Follow(Left, platformLeft, rawSource);
        Follow(Right, platformRight, rawSource);
        for (int b = 0; b < 2; b++)
        {
            pressed[b] = false;
            if (!pending[b].TryDequeue(out bool next)) continue;
            pressed[b] = next;
            down[b] = next;
        }

        foreach (var key in newKeys)
        {
            if (pendingKeys.Count == MaxPending) pendingKeys.Dequeue();
            pendingKeys.Enqueue(key);
        }
        keys.Clear();
        while (pendingKeys.TryPeek(out var key) && !keys.Contains(key)) keys.Add(pendingKeys.Dequeue());
        Stirred = keys.Count > 0 || pendingKeys.Count > 0 || pressed[Left] || pressed[Right] || down[Left] != wasDown[Left] ||
                  down[Right] != wasDown[Right] || pending[Left].Count > 0 || pending[Right].Count > 0;
        wasDown[Left] = down[Left];
        wasDown[Right] = down[Right];
    }

    public void Dispose() => raw?.Dispose();

    // The platform's sampled state is the truth in the end. Without raw events a change shows in it at once; with them
    // it may trail or lead them by a frame (the two connections are read at different moments), so only a disagreement
    // that lasts two frames with nothing waiting (an event the raw source never had) takes the platform's state.
    private void Follow(int b, bool platform, bool rawSource)
    {
        if (pending[b].Count > 0 || queued[b] == platform)
        {
            disagreed[b] = 0;
            return;
        }
        if (rawSource && ++disagreed[b] < 2) return;
        disagreed[b] = 0;
        Enqueue(b, platform);
    }

    private void Enqueue(int b, bool state)
    {
        // Dropping the oldest change keeps the order of the rest; the state follows the newest.
        if (pending[b].Count == MaxPending) pending[b].Dequeue();
        pending[b].Enqueue(state);
        queued[b] = state;
    }
}
