namespace Tarn;

/// <summary>
/// How the next objects of a spawner are placed, turned, scaled and chosen: one optional strategy per aspect.
/// Random strategies draw anew on every call, so one record gives every spawned object its own values.
/// Every draw comes from the engine's shared random generator.
/// </summary>
public class SpawnParameters
{
    private APosition? position;
    private ARotation? rotation;
    private AScale? scale;
    private APrototype? prototype;

    /// <summary>Where a new object is put; null leaves the position that cloning gave it.</summary>
    public APosition? Position { get => position; set => position = value; }

    /// <summary>How far a new object is turned about its own axes; null leaves its rotation.</summary>
    public ARotation? Rotation { get => rotation; set => rotation = value; }

    /// <summary>The local scale of a new object; null leaves its scale.</summary>
    public AScale? Scale { get => scale; set => scale = value; }

    /// <summary>Which prototype is cloned; null lets the spawner ask its provider.</summary>
    public APrototype? Prototype { get => prototype; set => prototype = value; }

    private static SharedRandom random => Engine.Current.Random;

    // ------------------------------------------------------------------ bases

    /// <summary>A position strategy.</summary>
    public abstract class APosition
    {
        protected APosition()
        {
        }

        /// <summary>A world position for the next object.</summary>
        public abstract Vec3 GetPosition();
    }

    /// <summary>A rotation strategy.</summary>
    public abstract class ARotation
    {
        protected ARotation()
        {
        }

        /// <summary>Euler angles in degrees by which the next object is turned.</summary>
        public abstract Vec3 GetRotation();
    }

    /// <summary>A scale strategy.</summary>
    public abstract class AScale
    {
        protected AScale()
        {
        }

        /// <summary>A local scale for the next object.</summary>
        public abstract Vec3 GetScale();
    }

    /// <summary>A prototype strategy.</summary>
    public abstract class APrototype
    {
        protected APrototype()
        {
        }

        /// <summary>The prototype to clone for the next object; null when none can be chosen.</summary>
        public abstract SceneObject? GetPrototype();
    }

    // ------------------------------------------------------------------ positions

    /// <summary>Always the same point.</summary>
    public class PointPosition : APosition
    {
        protected Vec3 position;

        public PointPosition(Vec3 position) => this.position = position;

        public override Vec3 GetPosition() => position;
    }

    /// <summary>Wherever an object is at the time of the call: it follows the object as it moves.</summary>
    public class TransformPosition : APosition
    {
        protected SceneObject transform;

        public TransformPosition(SceneObject transform) => this.transform = transform;

        public override Vec3 GetPosition() => transform.Transform.Position;
    }

    /// <summary>
    /// A uniform random point of the axis-aligned box with two opposite corners, whichever corners they are.
    /// Building one reseeds the shared generator from the local clock.
    /// </summary>
    public class BoxPosition : APosition
    {
        protected Vec3 basePosition;
        protected Vec3 boxSize;

        public BoxPosition(Vec3 point1, Vec3 point2) => init(point1, point2);

        /// <summary>A box between the world positions the two objects have now; later moves do not change it.</summary>
        public BoxPosition(SceneObject point1, SceneObject point2) => init(point1.Transform.Position, point2.Transform.Position);

        protected void init(Vec3 point1, Vec3 point2)
        {
            basePosition = point1;
            // Negative on an axis where point2 lies below point1; the draws still cover the range.
            boxSize = point2 - point1;
            // NOTE: every box reseeds the one generator of the runtime with the low 32 bits of the local
            // clock's ticks, so boxes built within the same tick repeat the draws that follow them.
            var engine = Engine.Current;
            engine.Random.InitState(unchecked((int)engine.Clock.LocalTicks));
        }

        public override Vec3 GetPosition()
        {
            float r1 = random.Value;
            float r2 = random.Value;
            float r3 = random.Value;
            return new Vec3(basePosition.X + r1 * boxSize.X, basePosition.Y + r2 * boxSize.Y, basePosition.Z + r3 * boxSize.Z);
        }
    }

    /// <summary>A uniform random point on the surface of a sphere (never inside it).</summary>
    public class SpherePosition : APosition
    {
        protected float radius;
        protected Vec3 position;

        public SpherePosition(Vec3 position, float radius)
        {
            this.position = position;
            this.radius = radius;
        }

        /// <summary>A sphere around the world position the object has now; later moves do not change it.</summary>
        public SpherePosition(SceneObject transform, float radius) : this(transform.Transform.Position, radius)
        {
        }

        public override Vec3 GetPosition() => position + random.OnUnitSphere * radius;
    }

    // ------------------------------------------------------------------ rotations

    /// <summary>Always the same turn.</summary>
    public class ConstantRotation : ARotation
    {
        protected Vec3 rotation;

        public ConstantRotation(Vec3 rotation) => this.rotation = rotation;

        public override Vec3 GetRotation() => rotation;
    }

    /// <summary>An independent uniform angle per axis between two sets of angles.</summary>
    public class RandomRotation : ARotation
    {
        protected Vec3 startScale;
        protected Vec3 size;

        public RandomRotation(Vec3 rot1, Vec3 rot2)
        {
            startScale = rot1;
            size = rot2 - rot1;
        }

        public override Vec3 GetRotation() => drawInRange(startScale, size);
    }

    // ------------------------------------------------------------------ scales

    /// <summary>Always the same scale.</summary>
    public class ConstantScale : AScale
    {
        protected Vec3 scale;

        public ConstantScale(Vec3 scale) => this.scale = scale;

        public override Vec3 GetScale() => scale;
    }

    /// <summary>
    /// An independent uniform factor per axis between two scales: objects are stretched unevenly unless the
    /// two ends are equal.
    /// </summary>
    public class RandomScale : AScale
    {
        protected Vec3 startScale;
        protected Vec3 size;

        public RandomScale(Vec3 scaleFrom, Vec3 scaleTo)
        {
            startScale = scaleFrom;
            size = scaleTo - scaleFrom;
        }

        public override Vec3 GetScale() => drawInRange(startScale, size);
    }

    // Three draws in the order x, y, z.
    private static Vec3 drawInRange(Vec3 start, Vec3 size)
    {
        float r1 = random.Value;
        float r2 = random.Value;
        float r3 = random.Value;
        return new Vec3(start.X + r1 * size.X, start.Y + r2 * size.Y, start.Z + r3 * size.Z);
    }

    // ------------------------------------------------------------------ prototypes

    /// <summary>Always the same prototype.</summary>
    public class SinglePrototype : APrototype
    {
        protected SceneObject? prototype;

        public SinglePrototype(SceneObject? prototype) => this.prototype = prototype;

        public override SceneObject? GetPrototype() => prototype;
    }

    /// <summary>
    /// A random element of a list that stays shared with the caller: changes to it count from the next call.
    /// An empty list gives null.
    /// </summary>
    public class RandomFromListPrototype : APrototype
    {
        protected List<SceneObject> prototypes;

        public RandomFromListPrototype(List<SceneObject> prototypes) => this.prototypes = prototypes;

        public override SceneObject? GetPrototype()
        {
            int n = prototypes.Count;
            if (n == 0) return null;
            return prototypes[random.Range(0, n)];
        }
    }

    /// <summary>Whatever a provider's random choice is; null without a provider.</summary>
    public class RandomFromProviderPrototype : APrototype
    {
        protected IPtototypesProvider? prototypesProvider;

        public RandomFromProviderPrototype(IPtototypesProvider? prototypesProvider) => this.prototypesProvider = prototypesProvider;

        public override SceneObject? GetPrototype() => prototypesProvider?.GetRandom();
    }
}
