using System.Runtime.InteropServices;
using System.Xml;

namespace Tarn.Desktop;

/// <summary>
/// The interface tables (<c>wl_interface</c> and its <c>wl_message</c>s) of every protocol the Wayland host speaks,
/// built once per process in unmanaged memory from the protocols' XML descriptions that travel inside the program
/// (DesktopHost/Wayland/Protocols). The core protocol's tables (wl_surface, wl_output, wl_seat, ...) are
/// libwayland-client's own, which the extensions' tables point at. Nothing is freed: the tables live as long as the
/// process, as the generated C code's static ones do.
/// </summary>
internal static unsafe class WaylandProtocols
{
    private const string ResourcePrefix = "wayland/";

    private static readonly Lock Building = new();
    private static Dictionary<string, nint>? tables;

    private static Dictionary<string, nint> Tables
    {
        get
        {
            lock (Building)
            {
                if (tables is not null) return tables;
                tables = new Dictionary<string, nint>(StringComparer.Ordinal);
                var assembly = typeof(WaylandProtocols).Assembly;
                var described = new List<InterfaceText>();
                foreach (var resource in Descriptions())
                {
                    using var stream = assembly.GetManifestResourceStream(resource)!;
                    described.AddRange(Read(stream, resource));
                }
                Add(tables, described);
                return tables;
            }
        }
    }

    /// <summary>The interface of that name: one of the protocols described here, or a core one of libwayland-client.</summary>
    public static WaylandInterface Get(string name)
    {
        var all = Tables;
        nint table;
        bool found;
        lock (Building) found = all.TryGetValue(name, out table);
        if (found) return new WaylandInterface(table);
        return new WaylandInterface(Core(name) ?? throw new InvalidOperationException($"The Wayland interface '{name}' is described nowhere: neither in the program's protocols nor in libwayland-client."));
    }

    /// <summary>
    /// Adds the tables of one more protocol description, for a protocol only the tests speak (a virtual pointer);
    /// its messages may refer to every interface described before it.
    /// </summary>
    internal static void Describe(Stream xml, string file)
    {
        var described = Read(xml, file);
        var all = Tables;
        lock (Building) Add(all, described);
    }

    /// <summary>The names of the protocol descriptions inside the program, for the tests.</summary>
    internal static IEnumerable<string> Descriptions() =>
        typeof(WaylandProtocols).Assembly.GetManifestResourceNames().Where(n => n.StartsWith(ResourcePrefix, StringComparison.Ordinal));

    /// <summary>The interfaces the descriptions define, by name (their tables are built on first use).</summary>
    internal static IReadOnlyCollection<string> Described => Tables.Keys;

    private static nint? Core(string name)
    {
        var library = NativeLibrary.Load(WaylandNative.Client);
        return NativeLibrary.TryGetExport(library, name + "_interface", out nint table) ? table : null;
    }

    // Every interface given its table first (messages point at each other's), then the messages.
    private static void Add(Dictionary<string, nint> all, List<InterfaceText> described)
    {
        foreach (var i in described)
        {
            if (all.ContainsKey(i.Name)) throw new InvalidOperationException($"The Wayland interface '{i.Name}' is described twice.");
            all[i.Name] = (nint)NativeMemory.AllocZeroed((nuint)sizeof(NativeInterface));
        }
        nint Resolve(string name) => all.TryGetValue(name, out nint t) ? t
            : Core(name) ?? throw new InvalidOperationException($"A message refers to the Wayland interface '{name}', which is described nowhere.");
        foreach (var i in described)
        {
            var table = (NativeInterface*)all[i.Name];
            table->Name = Utf8(i.Name);
            table->Version = i.Version;
            table->MethodCount = i.Requests.Count;
            table->Methods = Messages(i.Requests, Resolve);
            table->EventCount = i.Events.Count;
            table->Events = Messages(i.Events, Resolve);
        }
    }

    private static NativeMessage* Messages(List<MessageText> messages, Func<string, nint> resolve)
    {
        if (messages.Count == 0) return null;
        var array = (NativeMessage*)NativeMemory.AllocZeroed((nuint)(sizeof(NativeMessage) * messages.Count));
        for (int m = 0; m < messages.Count; m++)
        {
            var message = messages[m];
            var signature = new System.Text.StringBuilder();
            if (message.Since > 1) signature.Append(message.Since);
            var types = new List<nint>();
            foreach (var arg in message.Args)
            {
                if (arg.Type == "new_id" && arg.Interface is null)
                {
                    // A new object of any interface (wl_registry.bind): its interface's name and version go first.
                    signature.Append("sun");
                    types.AddRange([0, 0, 0]);
                    continue;
                }
                if (arg.Nullable) signature.Append('?');
                signature.Append(arg.Type switch
                {
                    "int" => 'i', "uint" => 'u', "fixed" => 'f', "string" => 's', "object" => 'o', "new_id" => 'n', "array" => 'a', "fd" => 'h',
                    _ => throw new InvalidOperationException($"The argument '{arg.Name}' of '{message.Name}' has the unknown type '{arg.Type}'."),
                });
                types.Add(arg.Interface is { } name && arg.Type is "object" or "new_id" ? resolve(name) : 0);
            }
            var typeArray = (nint*)NativeMemory.AllocZeroed((nuint)(sizeof(nint) * Math.Max(1, types.Count)));
            for (int t = 0; t < types.Count; t++) typeArray[t] = types[t];
            array[m] = new NativeMessage { Name = Utf8(message.Name), Signature = Utf8(signature.ToString()), Types = typeArray };
        }
        return array;
    }

    // The interfaces of one protocol file, their requests and events in the file's order (which is their opcodes').
    private static List<InterfaceText> Read(Stream stream, string file)
    {
        var result = new List<InterfaceText>();
        var document = new XmlDocument { XmlResolver = null };
        using (var reader = XmlReader.Create(stream, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null })) document.Load(reader);
        foreach (XmlElement e in document.DocumentElement!.GetElementsByTagName("interface"))
        {
            var i = new InterfaceText(Attribute(e, "name", file), int.Parse(Attribute(e, "version", file), System.Globalization.CultureInfo.InvariantCulture));
            foreach (XmlNode node in e.ChildNodes)
            {
                if (node is not XmlElement { Name: "request" or "event" } m) continue;
                var message = new MessageText(Attribute(m, "name", file), m.GetAttribute("since") is { Length: > 0 } since ? int.Parse(since, System.Globalization.CultureInfo.InvariantCulture) : 1);
                foreach (XmlNode a in m.ChildNodes)
                {
                    if (a is not XmlElement { Name: "arg" } arg) continue;
                    message.Args.Add(new ArgText(Attribute(arg, "name", file), Attribute(arg, "type", file),
                        arg.GetAttribute("interface") is { Length: > 0 } iface ? iface : null, arg.GetAttribute("allow-null") == "true"));
                }
                (m.Name == "request" ? i.Requests : i.Events).Add(message);
            }
            result.Add(i);
        }
        return result;
    }

    private static string Attribute(XmlElement e, string name, string file) =>
        e.GetAttribute(name) is { Length: > 0 } value ? value : throw new InvalidOperationException($"{file}: a <{e.Name}> has no '{name}'.");

    private static nint Utf8(string text) => Marshal.StringToCoTaskMemUTF8(text);

    private sealed record InterfaceText(string Name, int Version)
    {
        public List<MessageText> Requests { get; } = [];
        public List<MessageText> Events { get; } = [];
    }

    private sealed record MessageText(string Name, int Since)
    {
        public List<ArgText> Args { get; } = [];
    }

    private sealed record ArgText(string Name, string Type, string? Interface, bool Nullable);
}
