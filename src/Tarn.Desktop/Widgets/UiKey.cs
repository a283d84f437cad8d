namespace Tarn.Desktop;

/// <summary>The editing keys the widgets listen to.</summary>
public enum UiKey
{
    Backspace,
    Delete,
    Enter,
    Escape,
    Left,
    Right,
    Home,
    End,
}
