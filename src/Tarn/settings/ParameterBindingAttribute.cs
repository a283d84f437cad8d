namespace Tarn;

/// <summary>
/// Marks a component or record whose string fields <c>Target</c> and <c>Parameter</c> name a scene parameter
/// (<see cref="ParameterTarget"/>): a scene file's pair is resolved when it is read, and refused at its line when the
/// target does not exist, has no such parameter, or the parameter takes no value of <see cref="ValueType"/>. A field
/// of <see cref="OptionValues"/> beside them has each of its values read as the parameter's type.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
internal sealed class ParameterBindingAttribute(Type? valueType = null) : Attribute
{
    /// <summary>The kind of value the component writes (a float, a colour), or null for a parameter of any kind.</summary>
    public Type? ValueType { get; } = valueType;
}
