using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// The widgets' input from a Wayland window: the pointer's button through a <see cref="QueuedInput"/> (so a short
/// click counts), its place in buffer pixels, the wheel, and the keys and text typed this frame from the seat's keyboard,
/// handed out so that their order holds however fast they came.
/// </summary>
internal sealed class WaylandUiInput(WaylandSeat seat) : IUiInput
{
    private static readonly KeyboardKey[] NoKeys = [];

    private readonly QueuedInput queue = QueuedInput.ForEvents();
    private readonly List<RawButton> buttons = [];
    private readonly List<uint> symbols = [];
    private readonly Queue<int> text = new();
    private readonly Queue<(uint Symbol, uint Text)> waiting = new();
    private float wheel;
    private int scale = 1;

    public Vec2 MousePosition => seat.Pointer.Position * scale;
    public bool IsMouseDown => queue.LeftDown;
    public bool IsMousePressed => queue.LeftPressed;
    public float WheelMove => wheel;
    public int GetCharPressed() => text.TryDequeue(out int c) ? c : 0;

    public bool IsKeyPressed(UiKey key)
    {
        uint symbol = key switch
        {
            UiKey.Backspace => Xkb.BackSpace,
            UiKey.Delete => Xkb.Delete,
            UiKey.Enter => Xkb.Return,
            UiKey.Escape => Xkb.Escape,
            UiKey.Left => Xkb.Left,
            UiKey.Right => Xkb.Right,
            UiKey.Home => Xkb.Home,
            _ => Xkb.End,
        };
        return symbols.Contains(symbol) || (key == UiKey.Enter && symbols.Contains(Xkb.KeypadEnter));
    }

    /// <summary>Takes this frame's input; once per frame, after the connection was dispatched.</summary>
    public void Update(int bufferScale)
    {
        scale = bufferScale;
        buttons.Clear();
        var pointer = seat.Pointer;
        bool moved = pointer.Moved;
        wheel = pointer.Take(buttons);
        queue.Advance(buttons, rawSource: true, pointer.Over, pointer.LeftDown, pointer.RightDown, NoKeys);
        if (moved || wheel != 0f) queue.Stir();
        symbols.Clear();
        text.Clear();
        if (seat.Keyboard is { } keyboard)
            while (keyboard.TryTake(out uint symbol, out uint typed)) waiting.Enqueue((symbol, typed));
        // The widgets read the text typed and each key as pressed or not, not their order, so a frame hands out one key
        // that types nothing (Backspace, Enter, an arrow) or a run of text; the rest waits for the next frames.
        if (waiting.TryPeek(out var first) && !Typed(first.Text))
        {
            waiting.Dequeue();
            symbols.Add(first.Symbol);
            return;
        }
        while (waiting.TryPeek(out var key) && Typed(key.Text))
        {
            waiting.Dequeue();
            symbols.Add(key.Symbol);
            text.Enqueue((int)key.Text);
        }
    }

    // Control characters (Backspace, Enter, Escape) are keys, not text.
    private static bool Typed(uint c) => c >= 0x20 && c != 0x7f && c <= 0x10FFFF;
}
