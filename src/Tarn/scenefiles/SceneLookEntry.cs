namespace Tarn;

/// <summary>
/// A scene file's entries for the whole picture (<c>"fog"</c>, <c>"bloom"</c>, <c>"grade"</c>): an object whose keys are
/// the entry's scene parameters with a small first letter (<see cref="Fog.Start"/> is <c>"start"</c>), each checked as
/// its type and range say. What the entry leaves out keeps its initial value.
/// </summary>
internal static class SceneLookEntry
{
    /// <summary>The entries a scene file may have, by key, with their types.</summary>
    public static readonly IReadOnlyList<(string Key, Type Type)> Entries = [("fog", typeof(Fog)), ("bloom", typeof(Bloom)), ("grade", typeof(ColorGrade))];

    /// <summary>The type of an entry's key, or null when it names none.</summary>
    public static Type? TypeOf(string key)
    {
        foreach (var (k, t) in Entries)
            if (k == key) return t;
        return null;
    }

    /// <summary>The key a parameter of an entry is written under: its name with a small first letter.</summary>
    public static string KeyOf(SceneParameterInfo parameter) => char.ToLowerInvariant(parameter.Name[0]) + parameter.Name[1..];

    /// <summary>The parameter of an entry's type written under a key, or null.</summary>
    public static SceneParameterInfo? Find(Type type, string key)
    {
        foreach (var p in SceneParameterInfo.For(type))
            if (KeyOf(p) == key) return p;
        return null;
    }

    /// <summary>The keys of an entry's type, in declaration order.</summary>
    public static IEnumerable<string> Keys(Type type) => SceneParameterInfo.For(type).Select(KeyOf);

    /// <summary>The entry a node gives; null, with its problems added, when it is faulty.</summary>
    public static T? Read<T>(PositionedJson node, SceneValueReader reader, string key) where T : SceneLook, new()
    {
        var keys = Keys(typeof(T)).ToArray();
        if (node.Kind != PositionedJson.NodeKind.Object)
        {
            reader.Problem(node, $"expected an object {{ \"{string.Join("\": ..., \"", keys)}\": ... }} for '{key}', not {node.Describe()}");
            return null;
        }
        var look = new T();
        var known = new KnownNames(keys);
        bool ok = true;
        foreach (var p in node.Properties)
        {
            var parameter = Find(typeof(T), p.Name);
            if (parameter is null)
            {
                reader.Problem(p.Line, p.Column, known.Unknown(p.Name, $"for '{key}'"));
                ok = false;
                continue;
            }
            var where = new SceneValueReader.Where(p.Name, $"'{key}'");
            var value = reader.Read(p.Value, parameter.Type, where);
            if (value is SceneValue.Constant constant && reader.InRange(parameter, p.Value, value, where)) parameter.SetValue(look, constant.Value);
            else ok = false;
        }
        if (ok && look is Fog { Density: 0f } fog && fog.End <= fog.Start)
        {
            reader.Problem(node, $"the fog's 'end' ({fog.End}) must lie beyond its 'start' ({fog.Start}), or give a 'density' for exponential fog");
            ok = false;
        }
        return ok ? look : null;
    }
}
