namespace Tarn.Desktop;

/// <summary>The mouse and keyboard as the widgets read them, once per frame; Raylib's in the window, a fake in tests.</summary>
public interface IUiInput
{
    /// <summary>The mouse in window pixels, y down.</summary>
    Vec2 MousePosition { get; }

    /// <summary>Whether the left button is held.</summary>
    bool IsMouseDown { get; }

    /// <summary>Whether the left button went down this frame.</summary>
    bool IsMousePressed { get; }

    /// <summary>Wheel notches this frame, positive away from the user.</summary>
    float WheelMove { get; }

    /// <summary>The next character typed this frame as a code point, 0 when there are no more.</summary>
    int GetCharPressed();

    /// <summary>Whether the key went down this frame or repeats while held.</summary>
    bool IsKeyPressed(UiKey key);
}
