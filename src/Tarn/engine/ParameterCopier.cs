using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Tarn;

/// <summary>
/// The cloning plan of one class (a component or a nested record): how to make an instance and how to copy its
/// scene parameters from one instance to another. Both are compiled once per class, so that a clone goes through
/// no reflection and copies plain values (numbers, enums, strings, vectors, assets) without boxing them; only
/// values that need a deep copy or a remap (references, lists, records) go through <see cref="Cloner"/>.
/// </summary>
internal sealed class ParameterCopier
{
    // Plans for the whole process; engines on other threads (tests run them side by side) clone at the same time,
    // hence the concurrent maps.
    private static readonly ConcurrentDictionary<Type, ParameterCopier> Cache = new();
    private static readonly ConcurrentDictionary<Type, bool> PlainTypes = new();
    private static readonly ConcurrentDictionary<Type, Func<object, object>> PlainListCopies = new();

    private static readonly MethodInfo CopyValueMethod =
        typeof(Cloner).GetMethod(nameof(Cloner.CopyValue), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!;

    private static readonly MethodInfo CopyPlainListMethod =
        typeof(ParameterCopier).GetMethod(nameof(CopyPlainList), BindingFlags.Static | BindingFlags.NonPublic)!;

    private readonly Type type;
    private readonly Func<object>? create;
    private readonly Action<object, object, Cloner> copy;

    private ParameterCopier(Type type)
    {
        this.type = type;
        // Only a public constructor without arguments makes copies, as for any component a scene file names.
        if (!type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is { } ctor)
            create = Expression.Lambda<Func<object>>(Expression.New(ctor)).Compile();
        copy = CompileCopy(type);
    }

    /// <summary>The plan of a class, compiled on first use.</summary>
    public static ParameterCopier For(Type type) =>
        Cache.TryGetValue(type, out var known) ? known : Cache.GetOrAdd(type, static t => new ParameterCopier(t));

    /// <summary>Whether instances can be made (a public constructor without arguments).</summary>
    public bool CanCreate => create is not null;

    /// <summary>A fresh instance, as its constructor leaves it.</summary>
    public object Create() => create is not null ? create() : Activator.CreateInstance(type)!;

    /// <summary>Copies every scene parameter of <paramref name="from"/> onto <paramref name="to"/>, in declaration order.</summary>
    public void Copy(object from, object to, Cloner cloner) => copy(from, to, cloner);

    private static Action<object, object, Cloner> CompileCopy(Type type)
    {
        var fromArg = Expression.Parameter(typeof(object), "from");
        var toArg = Expression.Parameter(typeof(object), "to");
        var clonerArg = Expression.Parameter(typeof(Cloner), "cloner");
        var from = Expression.Variable(type, "source");
        var to = Expression.Variable(type, "target");
        var body = new List<Expression>
        {
            Expression.Assign(from, Expression.Convert(fromArg, type)),
            Expression.Assign(to, Expression.Convert(toArg, type)),
        };
        foreach (var p in SceneParameterInfo.For(type))
        {
            Expression value = Member(from, p.Member);
            if (!IsPlain(p.Type))
            {
                // A value that may need a deep copy or a remap; the cloner decides by its run-time type.
                value = Expression.Convert(
                    Expression.Call(clonerArg, CopyValueMethod, Expression.Convert(value, typeof(object)), Expression.Constant(p.Type, typeof(Type))),
                    p.Type);
            }
            body.Add(Expression.Assign(Member(to, p.Member), value));
        }
        var block = Expression.Block([from, to], body);
        return Expression.Lambda<Action<object, object, Cloner>>(block, fromArg, toArg, clonerArg).Compile();
    }

    private static MemberExpression Member(Expression target, MemberInfo member) => member switch
    {
        FieldInfo f => Expression.Field(target, f),
        PropertyInfo p => Expression.Property(target, p),
        _ => throw new ArgumentException($"'{member.Name}' is neither a field nor a property.", nameof(member)),
    };

    /// <summary>
    /// Whether a deep copy of any value of a declared type is the value itself: numbers, enums, strings, structs
    /// whose scene parameters are all plain, and the shared kinds (assets, delegates, types).
    /// </summary>
    public static bool IsPlain(Type type) =>
        PlainTypes.TryGetValue(type, out var plain) ? plain : PlainTypes.GetOrAdd(type, static t => DecidePlain(t, 0));

    private static bool DecidePlain(Type t, int depth)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string)) return true;
        if (typeof(Asset).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t) || typeof(Type).IsAssignableFrom(t)) return true;
        if (!t.IsValueType || t.IsByRefLike || depth > 8) return false;
        if (Nullable.GetUnderlyingType(t) is { } inner) return DecidePlain(inner, depth + 1);
        foreach (var p in SceneParameterInfo.For(t))
            if (!DecidePlain(p.Type, depth + 1)) return false;
        return true;
    }

    /// <summary>A copy of a list whose items are plain, or null when the items are not plain.</summary>
    public static Func<object, object>? PlainListCopy(Type listType)
    {
        var item = listType.GetGenericArguments()[0];
        if (!IsPlain(item)) return null;
        return PlainListCopies.TryGetValue(listType, out var known)
            ? known
            : PlainListCopies.GetOrAdd(listType, static (_, i) => CopyPlainListMethod.MakeGenericMethod(i).CreateDelegate<Func<object, object>>(), item);
    }

    private static List<T> CopyPlainList<T>(object list) => new((List<T>)list);
}
