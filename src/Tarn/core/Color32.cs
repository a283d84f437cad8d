namespace Tarn;

/// <summary>An RGBA colour with byte channels.</summary>
public readonly record struct Color32(byte r, byte g, byte b, byte a)
{
    /// <summary>Rounds each float channel, clamped to 0..1, to a byte.</summary>
    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    private static byte ToByte(float v) => (byte)MathF.Round(Maths.Clamp01(v) * 255f);
}
