using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// The widgets' input from Raylib's window: the button and the keys pressed from the window's <see cref="QueuedInput"/>,
/// so a short click or key press counts. NOTE: it takes the typed characters from Raylib's queue.
/// </summary>
public sealed class RaylibUiInput(QueuedInput queue) : IUiInput
{
    public Vec2 MousePosition => Raylib.GetMousePosition();
    public bool IsMouseDown => queue.LeftDown;
    public bool IsMousePressed => queue.LeftPressed;
    public float WheelMove => Raylib.GetMouseWheelMove();
    public int GetCharPressed() => Raylib.GetCharPressed();

    public bool IsKeyPressed(UiKey key)
    {
        var k = key switch
        {
            UiKey.Backspace => KeyboardKey.Backspace,
            UiKey.Delete => KeyboardKey.Delete,
            UiKey.Enter => KeyboardKey.Enter,
            UiKey.Escape => KeyboardKey.Escape,
            UiKey.Left => KeyboardKey.Left,
            UiKey.Right => KeyboardKey.Right,
            UiKey.Home => KeyboardKey.Home,
            _ => KeyboardKey.End,
        };
        return queue.KeyPressed(k) || Raylib.IsKeyPressedRepeat(k) || (k == KeyboardKey.Enter && queue.KeyPressed(KeyboardKey.KpEnter));
    }
}
