namespace Tarn;

/// <summary>An object of a parsed scene file: its name, tag, active flag, local pose, components and children.</summary>
public sealed class SceneObjectDefinition
{
    internal readonly List<SceneComponentDefinition> components = new();
    internal readonly List<SceneObjectDefinition> children = new();

    internal SceneObjectDefinition(string name, SceneObjectDefinition? parent, int line)
    {
        Name = name;
        Parent = parent;
        Line = line;
    }

    public string Name { get; }

    /// <summary>The tag, or null to keep the default.</summary>
    public string? Tag { get; internal set; }

    public bool Active { get; internal set; } = true;

    /// <summary>Position relative to the parent.</summary>
    public Vec3 Position { get; internal set; }

    /// <summary>Rotation relative to the parent, as Euler angles in degrees.</summary>
    public Vec3 Rotation { get; internal set; }

    /// <summary>Scale relative to the parent.</summary>
    public Vec3 Scale { get; internal set; } = Vec3.One;

    public SceneObjectDefinition? Parent { get; }

    /// <summary>The line of the object in its file.</summary>
    public int Line { get; }

    public IReadOnlyList<SceneComponentDefinition> Components => components;

    public IReadOnlyList<SceneObjectDefinition> Children => children;

    /// <summary>The path from the scene root, names joined by '/', as references spell it.</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    public override string ToString() => Path;
}
