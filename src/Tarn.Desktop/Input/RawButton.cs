namespace Tarn.Desktop;

/// <summary>One press or release of a mouse button as the platform queued it: 1 the left button, 2 the middle, 3 the right.</summary>
internal readonly record struct RawButton(int Button, bool Pressed);
