using System.Numerics;

namespace Tarn;

/// <summary>
/// The parts of a scene object that most objects never use: its parent, its children, a tag other than the default,
/// and for a child the world pose it inherits, which its transform keeps. A leaf root with the default tag (every
/// spawned copy) has none of them and carries no extras at all.
/// </summary>
internal sealed class SceneObjectExtras
{
    public SceneObject? Parent;

    /// <summary>Null until the first child arrives.</summary>
    public List<SceneObject>? Children;

    public string Tag = SceneObject.DefaultTag;

    // A child's world pose and what it was computed from (see Transform).
    public Matrix4x4 WorldMatrix;
    public Quat WorldRotation;
    public bool WorldDirty = true;
    public int ParentVersionSeen = -1;
}
