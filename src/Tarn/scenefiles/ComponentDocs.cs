using System.Reflection;
using System.Text;
using System.Xml.Linq;

namespace Tarn;

/// <summary>
/// What authors read about components and their scene parameters: the <c>summary</c> of each class and member in the
/// XML documentation the compiler writes beside an assembly (Tarn.xml beside Tarn.dll, shipped with the tool). That
/// one text is the source of the scene schema's descriptions, docs/components.md and <c>tarn docs</c>; notes for
/// developers go into <c>remarks</c>, which authors never see.
/// </summary>
public sealed class ComponentDocs
{
    private static readonly Lazy<ComponentDocs> DefaultDocs = new(() => Load(typeof(SceneComponent).Assembly));
    private readonly Dictionary<string, string> summaries;

    private ComponentDocs(Dictionary<string, string> summaries, IReadOnlyList<string> missing)
    {
        this.summaries = summaries;
        MissingFiles = missing;
    }

    /// <summary>The documentation of the Tarn library.</summary>
    public static ComponentDocs Default => DefaultDocs.Value;

    /// <summary>The documentation files that were looked for and not found (empty when every assembly had one).</summary>
    public IReadOnlyList<string> MissingFiles { get; }

    /// <summary>Reads the documentation files beside the given assemblies; an assembly without one adds nothing.</summary>
    public static ComponentDocs Load(params Assembly[] assemblies)
    {
        var summaries = new Dictionary<string, string>(StringComparer.Ordinal);
        var missing = new List<string>();
        foreach (var assembly in assemblies.Distinct())
        {
            string location = assembly.Location;
            if (location.Length == 0) continue;
            string path = Path.ChangeExtension(location, ".xml");
            if (!File.Exists(path))
            {
                missing.Add(path);
                continue;
            }
            Read(XDocument.Load(path), summaries);
        }
        return new ComponentDocs(summaries, missing);
    }

    /// <summary>Documentation read from the text of one XML documentation file (for tests and tools).</summary>
    public static ComponentDocs Parse(string xml)
    {
        var summaries = new Dictionary<string, string>(StringComparer.Ordinal);
        Read(XDocument.Parse(xml), summaries);
        return new ComponentDocs(summaries, []);
    }

    /// <summary>This documentation with another's entries added (a tool's or a test's own components).</summary>
    public ComponentDocs With(ComponentDocs other)
    {
        ArgumentNullException.ThrowIfNull(other);
        var merged = new Dictionary<string, string>(summaries, StringComparer.Ordinal);
        foreach (var kv in other.summaries) merged[kv.Key] = kv.Value;
        return new ComponentDocs(merged, [.. MissingFiles, .. other.MissingFiles]);
    }

    /// <summary>The summary of a type, in plain text with code in backticks; null when it has none.</summary>
    public string? Summary(Type type) => summaries.GetValueOrDefault("T:" + Id(type));

    /// <summary>The summary of a scene parameter, from the class that declares it; null when it has none.</summary>
    public string? Summary(SceneParameterInfo parameter)
    {
        ArgumentNullException.ThrowIfNull(parameter);
        char kind = parameter.Member is PropertyInfo ? 'P' : 'F';
        return summaries.GetValueOrDefault($"{kind}:{Id(parameter.DeclaringType)}.{parameter.Name}");
    }

    /// <summary>The summary of one value of an enumeration; null when it has none.</summary>
    public string? Summary(Type enumType, string value) => summaries.GetValueOrDefault($"F:{Id(enumType)}.{value}");

    // The documentation id of a type: its full name with nested types joined by dots.
    private static string Id(Type type) => (type.FullName ?? type.Name).Replace('+', '.');

    private static void Read(XDocument document, Dictionary<string, string> into)
    {
        foreach (var member in document.Descendants("member"))
        {
            string? name = (string?)member.Attribute("name");
            var summary = member.Element("summary");
            if (name is null || summary is null) continue;
            string text = Text(summary);
            if (text.Length > 0) into[name] = text;
        }
    }

    // The summary's text with the words of its references kept: a cref's last name, <c> and <paramref> in backticks.
    private static string Text(XElement element)
    {
        var b = new StringBuilder();
        foreach (var node in element.Nodes())
        {
            switch (node)
            {
                case XText t:
                    b.Append(t.Value);
                    break;
                case XElement e when e.Name == "see" || e.Name == "seealso":
                    if ((string?)e.Attribute("langword") is { } word) b.Append('`').Append(word).Append('`');
                    else if (e.Value.Length > 0) b.Append(e.Value);
                    else if ((string?)e.Attribute("cref") is { } cref) b.Append('`').Append(CrefName(cref)).Append('`');
                    break;
                case XElement e when e.Name == "paramref" || e.Name == "typeparamref":
                    b.Append('`').Append((string?)e.Attribute("name")).Append('`');
                    break;
                case XElement e when e.Name == "c":
                    b.Append('`').Append(e.Value).Append('`');
                    break;
                case XElement e:
                    b.Append(Text(e));
                    break;
            }
        }
        return string.Join(' ', b.ToString().Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
    }

    // "F:Tarn.ParticleSystem.StartSize" gives "StartSize"; "M:Tarn.Engine.Step(System.Single)" gives "Step".
    private static string CrefName(string cref)
    {
        string name = cref.Length > 2 && cref[1] == ':' ? cref[2..] : cref;
        int paren = name.IndexOf('(', StringComparison.Ordinal);
        if (paren >= 0) name = name[..paren];
        int tick = name.IndexOf('`', StringComparison.Ordinal);
        if (tick >= 0) name = name[..tick];
        int dot = name.LastIndexOf('.');
        return dot >= 0 ? name[(dot + 1)..] : name;
    }
}
