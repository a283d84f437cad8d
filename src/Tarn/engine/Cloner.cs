using System.Collections;

namespace Tarn;

/// <summary>
/// Deep copies of scene objects: children and components are copied, scene parameters are copied by value
/// (lists and nested records get copies of their own), and references to objects, transforms or components
/// inside the copied tree are remapped to their copies. Assets and references outside the tree are shared.
/// </summary>
internal sealed class Cloner
{
    private readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);
    private readonly List<(SceneComponent From, SceneComponent To)> componentPairs = new();

    /// <summary>Copies the tree of <paramref name="original"/> into a scene without running any step.</summary>
    public SceneObject CopyTree(SceneObject original, Scene scene, SceneObject? parent)
    {
        var root = CopyStructure(original, scene, parent);
        foreach (var (from, to) in componentPairs)
            foreach (var p in SceneParameterInfo.For(from.GetType()))
                p.SetValue(to, CopyValue(p.GetValue(from), p.Type));
        return root;
    }

    private SceneObject CopyStructure(SceneObject o, Scene scene, SceneObject? parent)
    {
        var copy = scene.CreateObject(o.Name, parent);
        copy.Tag = o.Tag;
        copy.SetActiveSilently(o.ActiveSelf);
        var t = o.Transform;
        copy.Transform.SetLocal(t.LocalPosition, t.LocalRotation, t.LocalScale);
        map[o] = copy;
        map[o.Transform] = copy.Transform;
        foreach (var c in o.components)
        {
            if (c.IsDestroyed) continue;
            var cc = (SceneComponent)Activator.CreateInstance(c.GetType())!;
            cc.Attach(copy);
            cc.Enabled = c.Enabled;
            copy.components.Add(cc);
            scene.Engine.OnComponentAdded(cc);
            map[c] = cc;
            componentPairs.Add((c, cc));
        }
        foreach (var child in o.children)
            if (!child.IsDestroyed) CopyStructure(child, scene, copy);
        return copy;
    }

    private object? CopyValue(object? value, Type declared)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Transform or SceneComponent:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case string or Asset or Delegate or Type:
                return value;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum) return value;
        if (value is Array array)
        {
            var elementType = type.GetElementType()!;
            var copy = Array.CreateInstance(elementType, array.Length);
            for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), elementType), i);
            return copy;
        }
        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = type.GetGenericArguments()[0];
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            foreach (var item in list) copy.Add(CopyValue(item, elementType));
            return copy;
        }
        var parameters = SceneParameterInfo.For(type);
        if (type.IsValueType)
        {
            if (parameters.Count == 0) return value;
            object boxed = value; // a boxed copy of the struct
            foreach (var p in parameters) p.SetValue(boxed, CopyValue(p.GetValue(value), p.Type));
            return boxed;
        }
        // A nested record: a fresh instance with its parameters copied; shared when it cannot be made.
        if (type.GetConstructor(Type.EmptyTypes) is null) return value;
        var record = Activator.CreateInstance(type)!;
        foreach (var p in parameters) p.SetValue(record, CopyValue(p.GetValue(value), p.Type));
        return record;
    }
}
