namespace Tarn;

/// <summary>A host-side class as the bridge knows it: how to make one, and its static methods that take one string.</summary>
public sealed class HostClass
{
    private readonly Dictionary<string, Action<string>> staticMethods = new(StringComparer.Ordinal);

    /// <summary>A class with a factory for its objects (made with no arguments).</summary>
    public HostClass(Func<object> create) => Create = create;

    /// <summary>Makes an object of the class.</summary>
    public Func<object> Create { get; }

    /// <summary>Adds a static method taking one string.</summary>
    public HostClass WithStatic(string name, Action<string> method)
    {
        staticMethods[name] = method;
        return this;
    }

    internal bool TryGetStatic(string name, out Action<string> method) => staticMethods.TryGetValue(name, out method!);
}
