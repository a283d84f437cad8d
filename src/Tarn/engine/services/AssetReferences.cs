using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Tarn;

/// <summary>
/// Finds the assets a component refers to, for unloading the unused ones: its scene parameters that are assets, or
/// lists, arrays and nested records that hold them (a random sprite's <c>Sprites</c>, a sky setting's entries), walked
/// as cloning walks them, and its private fields of an asset type (a sprite a setting loaded). References to objects
/// and components are not followed: those are found where they sit in the scene.
/// </summary>
internal static class AssetReferences
{
    // Deeper than any scene's records go; a record type that contains itself stops here.
    private const int MaxDepth = 16;

    // Per class, for the whole process: the members worth reading. Engines on other threads (tests run them side by
    // side) look up at the same time, hence the concurrent maps.
    private static readonly ConcurrentDictionary<Type, Plan> Plans = new();
    private static readonly ConcurrentDictionary<Type, bool> MayHold = new();

    /// <summary>Adds every asset a component refers to, and the textures those assets draw with, to a set.</summary>
    public static void Collect(SceneComponent component, HashSet<Asset> used)
    {
        var plan = PlanOf(component.GetType());
        CollectParameters(component, plan, used, 0);
        foreach (var f in plan.AssetFields)
            if (f.GetValue(component) is Asset a) Add(used, a);
    }

    /// <summary>Adds an asset and the textures it draws with.</summary>
    public static void Add(HashSet<Asset> used, Asset asset)
    {
        if (!used.Add(asset)) return;
        if (asset is Sprite s) used.Add(s.Texture);
        if (asset is Material m && m.Texture is { } tex) used.Add(tex);
        if (asset is Material { Shader: { } shader }) used.Add(shader);
    }

    private static void CollectParameters(object owner, Plan plan, HashSet<Asset> used, int depth)
    {
        foreach (var p in plan.Parameters) CollectValue(p.GetValue(owner), used, depth + 1);
    }

    private static void CollectValue(object? value, HashSet<Asset> used, int depth)
    {
        switch (value)
        {
            case null or string or SceneObject or Transform or SceneComponent or Delegate or Type:
                return;
            case Asset asset:
                Add(used, asset);
                return;
        }
        if (depth > MaxDepth) return;
        var type = value.GetType();
        if (value is IList list)
        {
            var item = type.IsArray ? type.GetElementType() : type.IsGenericType ? type.GetGenericArguments()[0] : typeof(object);
            if (item is null || !MayHoldAssets(item)) return;
            for (int i = 0; i < list.Count; i++) CollectValue(list[i], used, depth + 1);
            return;
        }
        if (type.IsPrimitive || type.IsEnum) return;
        CollectParameters(value, PlanOf(type), used, depth);
    }

    private static Plan PlanOf(Type type) => Plans.TryGetValue(type, out var known) ? known : Plans.GetOrAdd(type, MakePlan);

    private static Plan MakePlan(Type type)
    {
        var parameters = new List<SceneParameterInfo>();
        foreach (var p in SceneParameterInfo.For(type))
            if (MayHoldAssets(p.Type)) parameters.Add(p);
        var fields = new List<FieldInfo>();
        if (typeof(SceneComponent).IsAssignableFrom(type))
            for (var t = type; t is not null && t != typeof(SceneComponent); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly))
                    if (typeof(Asset).IsAssignableFrom(f.FieldType) && !parameters.Exists(p => p.Member == f)) fields.Add(f);
        return new Plan(parameters.ToArray(), fields.ToArray());
    }

    /// <summary>Whether a value of a declared type can be or hold an asset; a type that could be anything can.</summary>
    private static bool MayHoldAssets(Type type) =>
        MayHold.TryGetValue(type, out var may) ? may : MayHold.GetOrAdd(type, static t => Decide(t, new HashSet<Type>()));

    // A record type met again inside itself adds nothing the first visit does not already decide.
    private static bool Decide(Type t, HashSet<Type> visiting)
    {
        if (typeof(Asset).IsAssignableFrom(t)) return true;
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || typeof(Delegate).IsAssignableFrom(t) || typeof(Type).IsAssignableFrom(t)
            || typeof(SceneObject).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t) || typeof(SceneComponent).IsAssignableFrom(t))
            return false;
        if (t.IsInterface || t == typeof(object) || t.IsAbstract) return true;
        if (Nullable.GetUnderlyingType(t) is { } inner) return Decide(inner, visiting);
        if (t.IsArray) return Decide(t.GetElementType()!, visiting);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return Decide(t.GetGenericArguments()[0], visiting);
        if (!visiting.Add(t)) return false;
        foreach (var p in SceneParameterInfo.For(t))
            if (Decide(p.Type, visiting)) return true;
        return false;
    }

    private sealed record Plan(SceneParameterInfo[] Parameters, FieldInfo[] AssetFields);
}
