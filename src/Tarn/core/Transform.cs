using System.Numerics;
using System.Runtime.Intrinsics;

namespace Tarn;

/// <summary>
/// The pose of a scene object: local position, rotation and scale relative to its parent, and the
/// world pose derived from them. A root's world pose is its local one; a child keeps its world pose and
/// recomputes it only when something up the chain changed.
/// </summary>
public sealed class Transform
{
    private Vec3 localPosition;
    private Quat localRotation = Quat.Identity;
    private Vec3 localScale = Vec3.One;

    internal Transform(SceneObject owner) => SceneObject = owner;

    /// <summary>The object this transform belongs to.</summary>
    public SceneObject SceneObject { get; }

    /// <summary>Bumped whenever this transform's world pose may have changed; children compare against it.</summary>
    public int Version => SceneObject.poseVersion;

    /// <summary>The parent's transform, or null for a root object.</summary>
    public Transform? Parent => SceneObject.Parent?.Transform;

    /// <summary>Position relative to the parent.</summary>
    public Vec3 LocalPosition { get => localPosition; set => Store(ref localPosition, value); }

    /// <summary>Rotation relative to the parent.</summary>
    public Quat LocalRotation { get => localRotation; set => Store(ref localRotation, Quat.Normalize(value)); }

    /// <summary>Scale relative to the parent.</summary>
    public Vec3 LocalScale { get => localScale; set => Store(ref localScale, value); }

    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vec3 LocalEulerAngles { get => Rotations.ToEuler(localRotation); set => LocalRotation = Rotations.Euler(value); }

    /// <summary>World position.</summary>
    public Vec3 Position
    {
        get
        {
            // A root's world position is its local one; no matrix needs to be built for it.
            if (SceneObject.Parent is not { } parent) return localPosition;
            return Refreshed(parent.Transform).WorldMatrix.Translation;
        }
        set
        {
            var parent = Parent;
            if (parent is null) { LocalPosition = value; return; }
            Matrix4x4.Invert(parent.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    /// <summary>World rotation.</summary>
    public Quat Rotation
    {
        get
        {
            if (SceneObject.Parent is not { } parent) return localRotation;
            return Refreshed(parent.Transform).WorldRotation;
        }
        set
        {
            var parent = Parent;
            LocalRotation = parent is null ? value : Quat.Inverse(parent.Rotation) * value;
        }
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vec3 EulerAngles { get => Rotations.ToEuler(Rotation); set => Rotation = Rotations.Euler(value); }

    /// <summary>The scale of the object in the world, ignoring any skew.</summary>
    public Vec3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    /// <summary>The object's +z axis in world space.</summary>
    public Vec3 Forward => Vector3.Transform(Vec3.UnitZ, Rotation);

    /// <summary>The object's +x axis in world space.</summary>
    public Vec3 Right => Vector3.Transform(Vec3.UnitX, Rotation);

    /// <summary>The object's +y axis in world space.</summary>
    public Vec3 Up => Vector3.Transform(Vec3.UnitY, Rotation);

    /// <summary>Local-to-world matrix (row vectors: p_world = p_local * M).</summary>
    public Matrix4x4 WorldMatrix => SceneObject.Parent is { } parent ? Refreshed(parent.Transform).WorldMatrix : LocalMatrix();

    /// <summary>Turns the object about its own axes: rotation = rotation composed with Euler(e) in the local frame.</summary>
    public void Rotate(Vec3 eulerDegrees) => LocalRotation = localRotation * Rotations.Euler(eulerDegrees);

    /// <summary>Turns the object about a world axis through its position.</summary>
    public void RotateAround(Vec3 worldAxis, float degrees) =>
        Rotation = Quat.CreateFromAxisAngle(Maths.Normalise(worldAxis), degrees * Maths.Deg2Rad) * Rotation;

    /// <summary>Moves the object by a world offset.</summary>
    public void Translate(Vec3 worldOffset) => Position += worldOffset;

    /// <summary>Faces a point: forward (+z) towards it, world up (0, 1, 0) as the up hint.</summary>
    public void LookAt(Vec3 worldPoint) => LookAt(worldPoint, Vec3.UnitY);

    /// <summary>Faces a point: forward (+z) towards it, with the given up hint.</summary>
    public void LookAt(Vec3 worldPoint, Vec3 up)
    {
        Vec3 dir = worldPoint - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Rotations.LookRotation(dir, up);
    }

    /// <summary>Converts a point from this object's local space to world space.</summary>
    public Vec3 TransformPoint(Vec3 local) => Vector3.Transform(local, WorldMatrix);

    /// <summary>Converts a point from world space to this object's local space.</summary>
    public Vec3 InverseTransformPoint(Vec3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>Sets local position, rotation and scale at once, marking the pose dirty once.</summary>
    public void SetLocal(Vec3 position, Quat rotation, Vec3 scale)
    {
        rotation = Quat.Normalize(rotation);
        bool changed = !Same(position, localPosition) || !Same(rotation, localRotation) || !Same(scale, localScale);
        localPosition = position;
        localRotation = rotation;
        localScale = scale;
        if (changed) MarkDirty();
    }

    // A change of the pose: children see the new version, the engine counts a visible change.
    private void MarkDirty()
    {
        if (SceneObject.ExtrasOrNull is { } extras) extras.WorldDirty = true;
        SceneObject.poseVersion++;
        SceneObject.Scene.Engine.NoteVisualChange();
    }

    private Matrix4x4 LocalMatrix() =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    // A child's world pose, kept in its object's extras (a root has no world pose of its own to keep), brought up to
    // date first when it or anything up the chain changed since.
    private SceneObjectExtras Refreshed(Transform parent)
    {
        var pose = SceneObject.Extras;
        // The parent refreshes itself first, so its version is current before we compare.
        var grand = parent.SceneObject.Parent;
        SceneObjectExtras? parentPose = grand is null ? null : parent.Refreshed(grand.Transform);
        if (!pose.WorldDirty && pose.ParentVersionSeen == parent.Version) return pose;
        pose.WorldMatrix = LocalMatrix() * (parentPose is null ? parent.LocalMatrix() : parentPose.WorldMatrix);
        pose.WorldRotation = Quat.Normalize((parentPose is null ? parent.localRotation : parentPose.WorldRotation) * localRotation);
        pose.ParentVersionSeen = parent.Version;
        // A change from above: this world pose moved although the local one did not, so the children must hear of it.
        if (!pose.WorldDirty) SceneObject.poseVersion++;
        pose.WorldDirty = false;
        return pose;
    }

    internal void ParentChanged()
    {
        if (SceneObject.ExtrasOrNull is { } extras) extras.ParentVersionSeen = -1;
        MarkDirty();
    }

    // Stores a part of the local pose; only a value that differs is a change.
    private void Store(ref Vec3 part, Vec3 value)
    {
        if (Same(value, part)) return;
        part = value;
        MarkDirty();
    }

    private void Store(ref Quat part, Quat value)
    {
        if (Same(value, part)) return;
        part = value;
        MarkDirty();
    }

    // Bit for bit, so that a write of the same value is no change while −0 for 0 still is one.
    private static bool Same(Vec3 a, Vec3 b) => a.AsVector128().AsInt32() == b.AsVector128().AsInt32();

    private static bool Same(Quat a, Quat b) => a.AsVector128().AsInt32() == b.AsVector128().AsInt32();
}
