using System.Runtime.InteropServices;

namespace Tarn.Desktop;

/// <summary>One argument of a request or an event (<c>union wl_argument</c>): 8 bytes, read as the message's signature says.</summary>
[StructLayout(LayoutKind.Explicit, Size = 8)]
internal struct WlArgument
{
    [FieldOffset(0)] public int Int;
    [FieldOffset(0)] public uint Uint;
    [FieldOffset(0)] public nint Pointer;

    public static WlArgument Of(int value) => new() { Int = value };
    public static WlArgument Of(uint value) => new() { Uint = value };
    public static WlArgument Of(nint pointer) => new() { Pointer = pointer };

    /// <summary>The place of the object a request makes: libwayland fills it in.</summary>
    public static WlArgument NewId => default;

    /// <summary>A wl_fixed_t (24.8 fixed point) as a number.</summary>
    public readonly double Fixed => Int / 256.0;
}
