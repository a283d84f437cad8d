using System.Runtime.InteropServices;

namespace Tarn.Desktop;

/// <summary>
/// One interface's table (<see cref="WaylandProtocols"/>): its name and version, and the opcodes of its requests and
/// events by name, which the objects of that interface look up once.
/// </summary>
internal readonly unsafe struct WaylandInterface(nint table)
{
    /// <summary>The native <c>wl_interface*</c>.</summary>
    public nint Table { get; } = table;

    private NativeInterface* Native => (NativeInterface*)Table;

    /// <summary>The interface's name, as the registry announces it.</summary>
    public string Name => Marshal.PtrToStringUTF8(Native->Name)!;

    /// <summary>The highest version the description knows.</summary>
    public uint Version => (uint)Native->Version;

    /// <summary>The native name, for wl_registry.bind.</summary>
    public nint NativeName => Native->Name;

    /// <summary>The opcode of a request; throws when the interface has no request of that name.</summary>
    public uint Request(string name) => Find(Native->Methods, Native->MethodCount, name, "request");

    /// <summary>The opcode of an event; throws when the interface has no event of that name.</summary>
    public uint Event(string name) => Find(Native->Events, Native->EventCount, name, "event");

    private uint Find(NativeMessage* messages, int count, string name, string kind)
    {
        for (int i = 0; i < count; i++)
            if (Marshal.PtrToStringUTF8(messages[i].Name) == name) return (uint)i;
        throw new InvalidOperationException($"The Wayland interface '{Name}' has no {kind} '{name}'.");
    }
}
