namespace Tarn;

/// <summary>
/// Marks a non-public field or a property as a scene parameter: scene files may set it and cloning copies it.
/// Public instance fields are scene parameters without it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneParameterAttribute : Attribute;

/// <summary>Keeps a public field out of scene files and cloning: runtime state, not configuration.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotSceneParameterAttribute : Attribute;

/// <summary>Marks a component method with one string argument as reachable by the host app's named messages.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class HostCallableAttribute : Attribute;

/// <summary>
/// The range a number parameter takes. A scene file's value outside it is refused at its line; a value set at run time
/// (by a setting, by code) is held to it where it is used. With <see cref="Refused"/> false it is the range the value is
/// meant to take: the scene schema gives editors the range and the component reference shows it, but a file's value
/// outside it loads as written.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneRangeAttribute(double minimum, double maximum) : Attribute
{
    /// <summary>The least value.</summary>
    public double Minimum { get; } = minimum;

    /// <summary>The greatest value.</summary>
    public double Maximum { get; } = maximum;

    /// <summary>Whether a scene file's value outside the range is refused (true), or only flagged by editors (false).</summary>
    public bool Refused { get; init; } = true;
}

/// <summary>The most items a list or array parameter may hold; a scene file's longer one is refused at its line.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneMaxItemsAttribute(int maximum) : Attribute
{
    /// <summary>The most items.</summary>
    public int Maximum { get; } = maximum;
}
