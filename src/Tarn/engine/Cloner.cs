using System.Collections;

namespace Tarn;

/// <summary>
/// Deep copies of scene objects: children and components are copied, scene parameters are copied by value
/// (lists and nested records get copies of their own), and references to objects, transforms or components
/// inside the copied tree are remapped to their copies. Assets and references outside the tree are shared.
/// </summary>
/// <remarks>
/// One instance serves one copy at a time and may be reused afterwards: its table and list are cleared, not
/// reallocated, so a steady stream of clones allocates only the clones themselves.
/// </remarks>
internal sealed class Cloner
{
    // A table left this large by one big tree is dropped, so that later clears stay short.
    private const int LargeMap = 256;

    private Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);
    private readonly List<(ParameterCopier Copier, SceneComponent From, SceneComponent To)> componentPairs = new();

    /// <summary>Copies the tree of <paramref name="original"/> into a scene without running any step.</summary>
    public SceneObject CopyTree(SceneObject original, Scene scene, SceneObject? parent)
    {
        try
        {
            var root = CopyStructure(original, scene, parent);
            // Parameters are copied once the whole tree exists, so every inner reference has its copy to map to.
            foreach (var (copier, from, to) in componentPairs) copier.Copy(from, to, this);
            return root;
        }
        finally
        {
            if (map.Count > LargeMap) map = new(ReferenceEqualityComparer.Instance);
            else map.Clear();
            componentPairs.Clear();
        }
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
        // The copy's component array is made once at its final length.
        int live = 0;
        foreach (var c in o.components)
            if (!c.IsDestroyed) live++;
        var copies = live == 0 ? [] : new SceneComponent[live];
        int n = 0;
        foreach (var c in o.components)
        {
            if (c.IsDestroyed) continue;
            var copier = ParameterCopier.For(c.GetType());
            var cc = (SceneComponent)copier.Create();
            cc.Attach(copy);
            cc.Enabled = c.Enabled;
            copies[n++] = cc;
            map[c] = cc;
            componentPairs.Add((copier, c, cc));
        }
        copy.components = copies;
        foreach (var cc in copies) scene.Engine.OnComponentAdded(cc);
        if (o.children is null) return copy;
        foreach (var child in o.children)
            if (!child.IsDestroyed) CopyStructure(child, scene, copy);
        return copy;
    }

    /// <summary>The deep copy of one scene parameter's value, decided by its run-time type.</summary>
    internal object? CopyValue(object? value, Type declared)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Transform or SceneComponent:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case string or Asset or Delegate or Type:
                return value;
            case OptionValues options:
                // The values by option may be references into the copied object.
                var copied = new OptionValues();
                foreach (var (id, v) in options) copied[id] = CopyValue(v, typeof(object));
                return copied;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum) return value;
        if (value is Array array)
        {
            var elementType = type.GetElementType()!;
            if (type.IsSZArray && ParameterCopier.IsPlain(elementType)) return array.Clone();
            var copy = Array.CreateInstance(elementType, array.Length);
            for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), elementType), i);
            return copy;
        }
        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (ParameterCopier.PlainListCopy(type) is { } plainCopy) return plainCopy(value);
            var elementType = type.GetGenericArguments()[0];
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            for (int i = 0; i < list.Count; i++) copy.Add(CopyValue(list[i], elementType));
            return copy;
        }
        if (type.IsValueType)
        {
            var parameters = SceneParameterInfo.For(type);
            if (parameters.Count == 0) return value;
            object boxed = value; // a boxed copy of the struct
            foreach (var p in parameters) p.SetValue(boxed, CopyValue(p.GetValue(value), p.Type));
            return boxed;
        }
        // A nested record: a fresh instance with its parameters copied; shared when it cannot be made.
        var copier = ParameterCopier.For(type);
        if (!copier.CanCreate) return value;
        var record = copier.Create();
        copier.Copy(value, record, this);
        return record;
    }
}
