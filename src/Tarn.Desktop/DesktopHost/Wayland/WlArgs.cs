using System.Runtime.InteropServices;

namespace Tarn.Desktop;

/// <summary>An event's arguments as libwayland read them, by position; the event's signature says which is which.</summary>
internal readonly unsafe struct WlArgs(WlArgument* args)
{
    public int Int(int i) => args[i].Int;

    public uint Uint(int i) => args[i].Uint;

    public double Fixed(int i) => args[i].Fixed;

    /// <summary>A string argument (null when the event allows none and got none).</summary>
    public string? String(int i) => Marshal.PtrToStringUTF8(args[i].Pointer);

    /// <summary>An object argument's proxy, or a new object's that libwayland made for the event (0 for none).</summary>
    public nint Object(int i) => args[i].Pointer;

    /// <summary>An array argument's items as 32-bit values (<c>wl_array</c>: size, alloc, data).</summary>
    public ReadOnlySpan<uint> Uints(int i)
    {
        var array = (nuint*)args[i].Pointer;
        if (array is null || array[2] == 0) return default;
        return new ReadOnlySpan<uint>((void*)array[2], (int)(array[0] / sizeof(uint)));
    }
}
