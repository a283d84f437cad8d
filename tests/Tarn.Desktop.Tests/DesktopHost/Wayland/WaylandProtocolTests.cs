using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tarn.Desktop.Tests;

/// <summary>The interface tables built from the protocols' descriptions, and what every Wayland object looks up in them.</summary>
public sealed class WaylandProtocolTests
{
    [SwayFact]
    public void Every_object_finds_its_requests_and_events_and_every_message_its_interfaces()
    {
        // Each object class looks its opcodes up by name when first touched: a name that is not in its protocol throws.
        var objects = typeof(WaylandObject).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(WaylandObject))).ToList();
        Assert.True(objects.Count > 20, $"only {objects.Count} Wayland object classes were found");
        foreach (var type in objects) RuntimeHelpers.RunClassConstructor(type.TypeHandle);

        foreach (var name in WaylandProtocols.Described)
        {
            var table = WaylandProtocols.Get(name);
            Assert.Equal(name, table.Name);
            AssertMessages(table, name);
        }
    }

    [SwayFact]
    public void A_message_s_signature_is_what_libwayland_reads_its_arguments_by()
    {
        // The version a message came in first, '?' before a nullable argument, one letter a type.
        foreach (var (iface, message, request, signature) in new[]
                 {
                     ("zwlr_layer_shell_v1", "get_layer_surface", true, "no?ous"),
                     ("zwlr_layer_surface_v1", "set_layer", true, "2u"),
                     ("zwlr_layer_surface_v1", "closed", false, ""),
                     ("org_kde_kwin_idle", "get_idle_timeout", true, "nou"),
                     ("zwlr_foreign_toplevel_handle_v1", "state", false, "a"),
                     ("zwlr_foreign_toplevel_handle_v1", "parent", false, "3?o"),
                     ("ext_workspace_handle_v1", "coordinates", false, "a"),
                 })
            Assert.Equal(signature, Signature(WaylandProtocols.Get(iface), message, request));
    }

    private static unsafe void AssertMessages(WaylandInterface table, string name)
    {
        var native = (NativeInterface*)table.Table;
        foreach (var (messages, count) in new[] { ((nint)native->Methods, native->MethodCount), ((nint)native->Events, native->EventCount) })
        {
            for (int i = 0; i < count; i++)
            {
                var m = ((NativeMessage*)messages)[i];
                string signature = Marshal.PtrToStringUTF8(m.Signature)!;
                for (int a = 0, t = 0; a < signature.Length; a++)
                {
                    char c = signature[a];
                    if (!char.IsLetter(c)) continue;
                    // Objects and new ids name their interface where the protocol does; its table's name must be it.
                    if (m.Types[t] != 0) Assert.False(string.IsNullOrEmpty(new WaylandInterface(m.Types[t]).Name), $"{name}.{Marshal.PtrToStringUTF8(m.Name)}: argument {t} points at no interface");
                    else Assert.True(c is not 'n' || signature.Contains("sun", StringComparison.Ordinal), $"{name}.{Marshal.PtrToStringUTF8(m.Name)} makes an object of no interface");
                    t++;
                }
            }
        }
    }

    private static unsafe string Signature(WaylandInterface table, string message, bool request)
    {
        uint opcode = request ? table.Request(message) : table.Event(message);
        var native = (NativeInterface*)table.Table;
        var messages = request ? native->Methods : native->Events;
        return Marshal.PtrToStringUTF8(messages[opcode].Signature)!;
    }
}
