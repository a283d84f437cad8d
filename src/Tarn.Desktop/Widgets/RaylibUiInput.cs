using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>The widgets' input from Raylib's window. NOTE: it takes the typed characters from Raylib's queue.</summary>
public sealed class RaylibUiInput : IUiInput
{
    public Vec2 MousePosition => Raylib.GetMousePosition();
    public bool IsMouseDown => Raylib.IsMouseButtonDown(MouseButton.Left);
    public bool IsMousePressed => Raylib.IsMouseButtonPressed(MouseButton.Left);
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
        return Raylib.IsKeyPressed(k) || Raylib.IsKeyPressedRepeat(k) || (k == KeyboardKey.Enter && Raylib.IsKeyPressed(KeyboardKey.KpEnter));
    }
}
