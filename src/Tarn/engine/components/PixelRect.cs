namespace Tarn;

/// <summary>A rectangle of a picture's pixels: its left and top edges from the picture's top left, and its size.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);
