using System.Collections.Concurrent;
using System.Reflection;

namespace Tarn;

/// <summary>
/// One scene parameter of a component or nested record type: a public instance field, or a field or property
/// marked <see cref="SceneParameterAttribute"/>. Scene files set them by <see cref="Name"/>; cloning copies them.
/// </summary>
public sealed class SceneParameterInfo
{
    // One list per type for the whole process; engines on other threads (tests run them side by side) read scene
    // files and clone at the same time, hence the concurrent map.
    private static readonly ConcurrentDictionary<Type, SceneParameterInfo[]> Cache = new();
    private readonly FieldInfo? field;
    private readonly PropertyInfo? property;

    private SceneParameterInfo(FieldInfo f)
    {
        field = f;
        Name = f.Name;
        Type = f.FieldType;
        DeclaringType = f.DeclaringType!;
        Range = f.GetCustomAttribute<SceneRangeAttribute>(true);
        MaxItems = f.GetCustomAttribute<SceneMaxItemsAttribute>(true)?.Maximum;
    }

    private SceneParameterInfo(PropertyInfo p)
    {
        property = p;
        Name = p.Name;
        Type = p.PropertyType;
        DeclaringType = p.DeclaringType!;
        Range = p.GetCustomAttribute<SceneRangeAttribute>(true);
        MaxItems = p.GetCustomAttribute<SceneMaxItemsAttribute>(true)?.Maximum;
    }

    /// <summary>The name as scene files spell it.</summary>
    public string Name { get; }

    /// <summary>The value's type.</summary>
    public Type Type { get; }

    /// <summary>The class that declares it.</summary>
    public Type DeclaringType { get; }

    /// <summary>The range a number takes, when the parameter has one (<see cref="SceneRangeAttribute"/>).</summary>
    public SceneRangeAttribute? Range { get; }

    /// <summary>The most items a list or array takes, when the parameter has a limit (<see cref="SceneMaxItemsAttribute"/>).</summary>
    public int? MaxItems { get; }

    /// <summary>The field or property itself.</summary>
    internal MemberInfo Member => (MemberInfo?)this.field ?? property!;

    /// <summary>Reads the value.</summary>
    public object? GetValue(object target) => field is not null ? field.GetValue(target) : property!.GetValue(target);

    /// <summary>Writes the value.</summary>
    public void SetValue(object target, object? value)
    {
        if (field is not null) field.SetValue(target, value);
        else property!.SetValue(target, value);
    }

    /// <summary>The scene parameters of a type, base classes first, each in declaration order.</summary>
    public static IReadOnlyList<SceneParameterInfo> For(Type type) => Cache.GetOrAdd(type, Discover);

    /// <summary>The scene parameter of a type with a given name, or null.</summary>
    public static SceneParameterInfo? Find(Type type, string name)
    {
        foreach (var p in For(type))
            if (p.Name == name) return p;
        return null;
    }

    private static SceneParameterInfo[] Discover(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(SceneComponent) && t != typeof(ValueType); t = t.BaseType)
            chain.Add(t);
        chain.Reverse();
        var result = new List<SceneParameterInfo>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            foreach (var m in t.GetMembers(flags).OrderBy(m => m.MetadataToken))
            {
                if (m.IsDefined(typeof(NotSceneParameterAttribute), true)) continue;
                bool marked = m.IsDefined(typeof(SceneParameterAttribute), true);
                switch (m)
                {
                    case FieldInfo f when !f.IsInitOnly && !f.IsLiteral && (f.IsPublic || marked)
                                          && !f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false):
                        result.Add(new SceneParameterInfo(f));
                        break;
                    case PropertyInfo p when marked && p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0:
                        result.Add(new SceneParameterInfo(p));
                        break;
                }
            }
        }
        return result.ToArray();
    }

    public override string ToString() => $"{DeclaringType.Name}.{Name} ({Type.Name})";
}
