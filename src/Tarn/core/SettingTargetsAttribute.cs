namespace Tarn;

/// <summary>
/// The components a setting controller acts on without a field that names them (it finds the scene's one by type,
/// as the drift settings find the <see cref="AutomaticMovement"/>): the component reference lists the controller
/// among the settings that reach them. Controllers that reach their target through a field need no attribute.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class SettingTargetsAttribute(params Type[] targets) : Attribute
{
    /// <summary>The component types reached.</summary>
    public IReadOnlyList<Type> Targets { get; } = targets;
}
