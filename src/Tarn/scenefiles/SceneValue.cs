namespace Tarn;

/// <summary>
/// A checked value of a scene file, ready to be built into a scene. Everything that can go wrong with the file
/// has been found before one of these exists; building makes fresh lists and records every time, so one parsed
/// file can populate any number of scenes.
/// </summary>
internal abstract class SceneValue
{
    /// <summary>The value for a parameter whose current value is <paramref name="current"/> (records fill it in).</summary>
    public abstract object? Build(SceneBuildContext context, object? current);

    /// <summary>A value known in full when the file was read: numbers, texts, vectors, colours, null.</summary>
    public sealed class Constant(object? value) : SceneValue
    {
        /// <summary>The value as the file gave it.</summary>
        public object? Value => value;

        public override object? Build(SceneBuildContext context, object? current) => value;
    }

    /// <summary>An object of the file, its transform, or one of its components.</summary>
    public sealed class Reference(SceneObjectDefinition target, SceneComponentDefinition? component, bool transform) : SceneValue
    {
        /// <summary>The component referred to; null for an object or its transform.</summary>
        public SceneComponentDefinition? Component => component;

        public override object? Build(SceneBuildContext context, object? current)
        {
            if (component is not null) return context.Components[component];
            var o = context.Objects[target];
            return transform ? o.Transform : o;
        }
    }

    /// <summary>A named asset, or one loaded by resource path.</summary>
    public sealed class AssetName(Type assetType, string name, int line, int column) : SceneValue
    {
        public Type AssetType => assetType;
        public string Name => name;
        public int Line => line;
        public int Column => column;

        public override object? Build(SceneBuildContext context, object? current) => context.Asset(assetType, name, line, column);
    }

    /// <summary>A list or an array.</summary>
    public sealed class Collection(Type type, Type elementType, List<SceneValue> items) : SceneValue
    {
        /// <summary>The items, in file order.</summary>
        public IReadOnlyList<SceneValue> Items => items;

        public override object? Build(SceneBuildContext context, object? current)
        {
            if (type.IsArray)
            {
                var array = Array.CreateInstance(elementType, items.Count);
                for (int i = 0; i < items.Count; i++) array.SetValue(items[i].Build(context, null), i);
                return array;
            }
            var list = (System.Collections.IList)Activator.CreateInstance(type)!;
            foreach (var item in items) list.Add(item.Build(context, null));
            return list;
        }
    }

    /// <summary>A nested record: the fields the file gives, over the record's own initial values.</summary>
    public sealed class Record(Type type, List<SceneComponentDefinition.Assignment> fields) : SceneValue
    {
        public override object? Build(SceneBuildContext context, object? current)
        {
            // A record the component already made keeps what the file leaves out; a struct is filled in as a copy.
            object target = current ?? Activator.CreateInstance(type)!;
            foreach (var f in fields) context.Assign(target, f);
            return target;
        }
    }

    /// <summary>The values of a parameter by option, each checked as the parameter's type.</summary>
    public sealed class Options(List<(string Id, SceneValue Value)> values) : SceneValue
    {
        public override object? Build(SceneBuildContext context, object? current)
        {
            var map = new OptionValues();
            foreach (var (id, value) in values) map[id] = value.Build(context, null);
            return map;
        }
    }
}
