namespace Tarn.Desktop;

/// <summary>The mouse in one frame, as the window reads it: position in window pixels (y down), buttons, wheel notches.</summary>
public readonly record struct MouseState(Vec2 Position, bool LeftDown, bool RightDown, float Wheel);
