/*
 * Decides how each .NET type is written in a scene file and describes that form in words. Classify
 * runs an ordered chain of type tests in which the first match wins, so the specific types must
 * stay ahead of the broad component, interface and record tests. Expectation calls Classify and
 * turns its result into the text used in refusals, so a new kind needs a branch in both. Apart
 * from a fixed table of integer types, the class holds no state.
 */
namespace Tarn;

/// <summary>Sorts parameter types into the ways a scene file writes them.</summary>
public static class SceneValueTypes
{
    /// <summary>
    /// There is no ulong here, so it ends as Unsupported; each listed type has a range that lies
    /// within that of a long.
    /// </summary>
    private static readonly Type[] IntegerTypes =
        [typeof(sbyte), typeof(byte), typeof(short), typeof(ushort), typeof(int), typeof(uint), typeof(long)];

    /// <summary>
    /// The kind of a type. <paramref name="inner"/> is the element type of a list or array, the type itself
    /// otherwise, with a nullable value type unwrapped (<paramref name="nullable"/> tells whether null is allowed).
    /// </summary>
    public static SceneValueKind Classify(Type type, out Type inner, out bool nullable)
    {
        inner = type;
        // Reference types start as nullable and value types do not; only the Nullable wrapper
        // below changes that.
        nullable = !type.IsValueType;
        // Replaces type as well as inner, so the tests that follow see the bare type: int? is
        // classified as Integer with inner int and nullable true.
        if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            inner = type = underlying;
            nullable = true;
        }
        if (type == typeof(bool)) return SceneValueKind.Bool;
        if (Array.IndexOf(IntegerTypes, type) >= 0) return SceneValueKind.Integer;
        if (type == typeof(float) || type == typeof(double)) return SceneValueKind.Float;
        if (type == typeof(string)) return SceneValueKind.String;
        // Must come before the record test, because an enum is a value type and would be accepted
        // there.
        if (type.IsEnum) return SceneValueKind.Enum;
        if (type == typeof(Vec2)) return SceneValueKind.Vec2;
        if (type == typeof(Vec3)) return SceneValueKind.Vec3;
        if (type == typeof(Quat)) return SceneValueKind.Quat;
        if (type == typeof(Color)) return SceneValueKind.Color;
        if (type == typeof(Color32)) return SceneValueKind.Color32;
        if (type == typeof(Bounds)) return SceneValueKind.Bounds;
        // Only one-dimensional arrays count. An int[][] is an Array whose inner type is int[],
        // while an int[,] falls through to Unsupported.
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            inner = type.GetElementType()!;
            return SceneValueKind.Array;
        }
        // Matches List<T> itself and no interface such as IList<T>, which is refused further down
        // as a framework type. The element type is not judged here; that happens when it is
        // classified in turn.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            inner = type.GetGenericArguments()[0];
            return SceneValueKind.List;
        }
        if (type == typeof(OptionValues)) return SceneValueKind.OptionValues;
        if (type == typeof(SceneObject)) return SceneValueKind.Object;
        if (type == typeof(Transform)) return SceneValueKind.Transform;
        // Stands before the record test, which does not exclude components: a concrete one with a
        // public parameterless constructor would otherwise be written as a JSON object.
        if (typeof(SceneComponent).IsAssignableFrom(type)) return SceneValueKind.Component;
        if (typeof(Asset).IsAssignableFrom(type)) return SceneValueKind.Asset;
        // An interface of the scene's own code is implemented by components; the framework's are not.
        if (type.IsInterface) return IsFrameworkType(type) ? SceneValueKind.Unsupported : SceneValueKind.Component;
        // The last and broadest test, so a type that needs its own form must be caught above this
        // line.
        if (IsRecord(type)) return SceneValueKind.Record;
        return SceneValueKind.Unsupported;
    }

    /// <summary>The kind of a type, ignoring what <see cref="Classify(Type, out Type, out bool)"/> gives besides.</summary>
    public static SceneValueKind Classify(Type type) => Classify(type, out _, out _);

    /// <summary>
    /// Accepts types that can be created without arguments. Structs are let through separately,
    /// because GetConstructor returns null for a struct that declares no parameterless constructor.
    /// </summary>
    private static bool IsRecord(Type t) =>
        !t.IsAbstract && !t.IsPrimitive && !t.IsPointer && !t.IsByRef && !t.ContainsGenericParameters
        && !typeof(Delegate).IsAssignableFrom(t) && !IsFrameworkType(t) && t != typeof(Scene) && t != typeof(Engine)
        && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null);

    /// <summary>
    /// The dot in the prefix keeps a namespace such as "Systems.Combat" from counting as System. A
    /// type without a namespace is not a framework type.
    /// </summary>
    private static bool IsFrameworkType(Type t) => t.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) || ns.StartsWith("Microsoft.", StringComparison.Ordinal));

    /// <summary>What a value of a type looks like in a file, for refusals ("an array of 3 numbers").</summary>
    public static string Expectation(Type type)
    {
        // Uses inner for the names, so an int? reads as "an integer (Int32)" and not as the
        // Nullable wrapper.
        var kind = Classify(type, out var inner, out _);
        // Lists and arrays call this method again for their element, so a List<Vec2> gives "an
        // array of an array of 2 numbers".
        return kind switch
        {
            SceneValueKind.Bool => "true or false",
            SceneValueKind.Integer => $"an integer ({inner.Name})",
            SceneValueKind.Float => "a number",
            SceneValueKind.String => "a string",
            SceneValueKind.Enum => "one of " + string.Join(", ", Enum.GetNames(inner).Select(n => $"\"{n}\"")),
            SceneValueKind.Vec2 => "an array of 2 numbers",
            SceneValueKind.Vec3 => "an array of 3 numbers",
            SceneValueKind.Quat => "an array of 3 numbers (Euler angles in degrees)",
            SceneValueKind.Color => "a colour: an array of 3 or 4 numbers 0..1, an HTML colour such as \"#ff8800\" or a colour name such as \"red\"",
            SceneValueKind.Color32 => "a colour: an array of 3 or 4 integers 0..255, an HTML colour such as \"#ff8800\" or a colour name such as \"red\"",
            SceneValueKind.Bounds => "an object { \"center\": [x, y, z], \"size\": [x, y, z] }",
            SceneValueKind.List or SceneValueKind.Array => $"an array of {Expectation(inner)}",
            SceneValueKind.Object => "an object reference such as \"@Path/To/Object\"",
            SceneValueKind.Transform => "an object reference such as \"@Path/To/Object\" (its transform)",
            SceneValueKind.Component => $"a reference to a {inner.Name} such as \"@Path/To/Object#{inner.Name}\"",
            SceneValueKind.Asset => inner == typeof(Material) || !SceneAssetCatalog.LoadsFromPath(inner)
                ? $"the name of a {inner.Name}" : $"the name or resource path of a {inner.Name}",
            SceneValueKind.Record => $"an object with the fields of {inner.Name}",
            SceneValueKind.OptionValues => "an object of values by option, such as { \"Day\": 1, \"Night\": 0.2 }",
            _ => $"nothing: {type.Name} cannot be set from a scene file",
        };
    }
}
