namespace Tarn;

/// <summary>
/// What a setting may change, named as a scene file names it: a target and one of its parameters.
/// <list type="bullet">
/// <item><c>"@Path/To/Object"</c>: the object's <c>active</c> flag, <c>position</c>, <c>rotation</c> (Euler degrees) or
/// <c>scale</c>, in its parent's frame, as the file's object keys give them;</item>
/// <item><c>"@Path/To/Object#Type"</c>: a scene parameter of that component (a light's <c>Color</c>, <c>Intensity</c>),
/// and of a renderer also a property of its own material by the property's name (<c>"_Emission"</c>, <c>"_Color"</c>):
/// a number sets a float property, a colour a colour property;</item>
/// <item><c>"fog"</c>, <c>"bloom"</c>, <c>"grade"</c>: the entry of that name of the setting's own scene, its keys as
/// the file gives them (<c>"exposure"</c>).</item>
/// </list>
/// A scene file's targets, parameters and values are checked when it is read; at run time a target that has gone (an
/// object destroyed, an entry taken away) is an error the setting logs.
/// </summary>
public static class ParameterTarget
{
    /// <summary>The parameters of an object target, with the types of their values.</summary>
    public static readonly IReadOnlyList<(string Name, Type Type)> ObjectParameters =
        [("active", typeof(bool)), ("position", typeof(Vec3)), ("rotation", typeof(Vec3)), ("scale", typeof(Vec3))];

    /// <summary>The type of an object parameter's value, or null when there is no such parameter.</summary>
    public static Type? ObjectParameterType(string name)
    {
        foreach (var (n, t) in ObjectParameters)
            if (n == name) return t;
        return null;
    }

    /// <summary>Whether a parameter name names a property of a renderer's material (they start with '_').</summary>
    public static bool IsMaterialProperty(string name) => name.Length > 1 && name[0] == '_';

    /// <summary>Whether a class, one of its base classes or one of its interfaces has a simple name: what "#Type" matches.</summary>
    public static bool IsNamed(Type type, string name)
    {
        for (var b = type; b is not null && b != typeof(object); b = b.BaseType)
            if (b.Name == name) return true;
        foreach (var i in type.GetInterfaces())
            if (i.Name == name) return true;
        return false;
    }

    /// <summary>Sets a target's parameter, the target found in the scene of <paramref name="owner"/>, to a value.</summary>
    public static void Set(SceneComponent owner, string target, string parameter, object? value)
    {
        var scene = owner.SceneObject.Scene ?? throw new InvalidOperationException($"'{owner.Name}' is in no scene, so its target \"{target}\" cannot be found.");
        if (target.Length > 1 && target[0] == '@')
        {
            string text = target[1..];
            int hash = text.LastIndexOf('#');
            string path = hash < 0 ? text : text[..hash];
            var o = scene.Find(path) ?? throw new KeyNotFoundException($"the target \"{target}\" is gone: no object at the path '{path}' in the scene '{scene.Name}'");
            if (hash < 0) SetOnObject(o, target, parameter, value);
            else SetOnComponent(FindComponent(o, text[(hash + 1)..]) ?? throw new KeyNotFoundException($"the target \"{target}\" is gone: '{path}' has no {text[(hash + 1)..]}"), target, parameter, value);
            return;
        }
        if (SceneLookEntry.TypeOf(target) is { } type)
        {
            SceneLook? look = target switch { "fog" => scene.Fog, "bloom" => scene.Bloom, _ => scene.Grade };
            if (look is null) throw new InvalidOperationException($"the scene '{scene.Name}' has no \"{target}\" entry to set '{parameter}' of");
            var p = SceneLookEntry.Find(type, parameter) ?? throw Unknown(target, parameter);
            p.SetValue(look, Convert(value, p.Type, target, parameter));
            return;
        }
        throw new KeyNotFoundException($"\"{target}\" is no target: write \"@Path/To/Object\", \"@Path/To/Object#Type\", \"fog\", \"bloom\" or \"grade\"");
    }

    private static SceneComponent? FindComponent(SceneObject o, string typeName)
    {
        foreach (var c in o.Components)
            if (!c.IsDestroyed && IsNamed(c.GetType(), typeName)) return c;
        return null;
    }

    private static void SetOnObject(SceneObject o, string target, string parameter, object? value)
    {
        var type = ObjectParameterType(parameter) ?? throw Unknown(target, parameter);
        var v = Convert(value, type, target, parameter);
        var t = o.Transform;
        switch (parameter)
        {
            case "active": o.SetActive((bool)v!); break;
            case "position": t.LocalPosition = (Vec3)v!; break;
            case "rotation": t.LocalRotation = Rotations.Euler((Vec3)v!); break;
            default: t.LocalScale = (Vec3)v!; break;
        }
    }

    private static void SetOnComponent(SceneComponent c, string target, string parameter, object? value)
    {
        if (c is Renderer renderer && IsMaterialProperty(parameter))
        {
            switch (value)
            {
                case float f: renderer.Material.SetFloat(parameter, f); return;
                case double d: renderer.Material.SetFloat(parameter, (float)d); return;
                case Color color: renderer.Material.SetColor(parameter, color); return;
                case Color32 c32: renderer.Material.SetColor(parameter, c32); return;
                default: throw new InvalidCastException($"'{parameter}' of \"{target}\" is a material property, which takes a number or a colour, not {Describe(value)}");
            }
        }
        var p = SceneParameterInfo.Find(c.GetType(), parameter) ?? throw Unknown(target, parameter);
        p.SetValue(c, Convert(value, p.Type, target, parameter));
    }

    /// <summary>A value as a parameter's type takes it: itself, or a colour, a number or a vector of the other kind.</summary>
    private static object? Convert(object? value, Type type, string target, string parameter)
    {
        var inner = Nullable.GetUnderlyingType(type) ?? type;
        if (value is null)
            return !type.IsValueType || inner != type ? null : throw new InvalidCastException($"'{parameter}' of \"{target}\" takes {SceneValueTypes.Expectation(type)}, not nothing");
        if (inner.IsInstanceOfType(value)) return value;
        switch (value)
        {
            case Color32 c32 when inner == typeof(Color): return (Color)c32;
            case Color c when inner == typeof(Color32): return (Color32)c;
            case double d when inner == typeof(float): return (float)d;
            case float f when inner == typeof(double): return (double)f;
            case Vec3 euler when inner == typeof(Quat): return Rotations.Euler(euler);
        }
        throw new InvalidCastException($"'{parameter}' of \"{target}\" takes {SceneValueTypes.Expectation(type)}, not {Describe(value)}");
    }

    private static KeyNotFoundException Unknown(string target, string parameter) => new($"\"{target}\" has no parameter '{parameter}'");

    private static string Describe(object? value) => value is null ? "nothing" : $"a {value.GetType().Name} ({value})";
}
