using System.Reflection;

namespace Tarn;

/// <summary>
/// The component classes a scene file may name, by simple class name: every concrete, public
/// <see cref="SceneComponent"/> subclass of the given assemblies. A file's text is only ever looked up here,
/// never handed to the runtime's type loader.
/// </summary>
public sealed class ComponentRegistry
{
    private static readonly Lazy<ComponentRegistry> DefaultRegistry = new(() => new ComponentRegistry(typeof(SceneComponent).Assembly));
    private readonly Dictionary<string, Type> types = new(StringComparer.Ordinal);

    /// <summary>The components of the given assemblies. Two classes with the same simple name are refused.</summary>
    public ComponentRegistry(params Assembly[] assemblies)
    {
        foreach (var assembly in assemblies.Distinct())
            foreach (var t in assembly.GetExportedTypes())
            {
                if (!IsUsable(t)) continue;
                if (types.TryGetValue(t.Name, out var other) && other != t)
                    throw new InvalidOperationException(
                        $"Two component classes are both called '{t.Name}' ({other.FullName} and {t.FullName}); scene files name components by simple class name, so rename one.");
                types[t.Name] = t;
            }
        Names = types.Keys.Order(StringComparer.Ordinal).ToArray();
    }

    private ComponentRegistry(Dictionary<string, Type> types)
    {
        this.types = types;
        Names = types.Keys.Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>This registry with further component classes (a tool's or a test's own).</summary>
    public ComponentRegistry With(params Type[] extra)
    {
        var copy = new Dictionary<string, Type>(types, StringComparer.Ordinal);
        foreach (var t in extra)
        {
            if (!IsUsable(t)) throw new ArgumentException($"'{t.FullName}' is not a public, concrete scene component with a constructor without arguments.", nameof(extra));
            if (copy.TryGetValue(t.Name, out var other) && other != t)
                throw new ArgumentException($"A component class called '{t.Name}' is already known ({other.FullName}).", nameof(extra));
            copy[t.Name] = t;
        }
        return new ComponentRegistry(copy);
    }

    /// <summary>The components of the Tarn library.</summary>
    public static ComponentRegistry Default => DefaultRegistry.Value;

    /// <summary>The known names, sorted.</summary>
    public IReadOnlyList<string> Names { get; }

    /// <summary>The known types, sorted by name.</summary>
    public IEnumerable<Type> Types => Names.Select(n => types[n]);

    /// <summary>The component class of a name, if known.</summary>
    public bool TryGet(string name, out Type type) => types.TryGetValue(name, out type!);

    /// <summary>Whether a type is one a scene file can add: public, concrete, non-generic, made without arguments.</summary>
    public static bool IsUsable(Type t) =>
        t.IsVisible && t.IsClass && !t.IsAbstract && !t.ContainsGenericParameters
        && typeof(SceneComponent).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null;
}
