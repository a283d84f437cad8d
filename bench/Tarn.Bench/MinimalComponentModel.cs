namespace Tarn.Bench;

/// <summary>
/// The smallest component model that runs the spawning scene's copies: an object with a name, an active flag, a pose
/// and an array of components, each component with its owner, an enabled flag and a per-frame step, and one list of
/// the objects to walk. No scene graph, lifecycle, lookup or bookkeeping: the floor of what a live object costs.
/// </summary>
public sealed class MinimalComponentModel
{
    private readonly List<Thing> things = new();

    /// <summary>Number of live objects.</summary>
    public int Count => things.Count;

    /// <summary>Adds an object with the four components of a copy in the spawning scene.</summary>
    public void Add(string name)
    {
        var thing = new Thing(name);
        thing.Parts = [new Spin(thing), new Move(thing), new Age(thing), new Plane(thing)];
        things.Add(thing);
    }

    /// <summary>Removes every object.</summary>
    public void Clear() => things.Clear();

    /// <summary>One frame: every enabled component of every active object.</summary>
    public void Frame(float dt)
    {
        foreach (var thing in things)
        {
            if (!thing.Active) continue;
            foreach (var part in thing.Parts)
                if (part.Enabled) part.Frame(dt);
        }
    }

    public sealed class Thing(string name)
    {
        public string Name = name;
        public bool Active = true;
        public Vec3 Position;
        public Quat Rotation = Quat.Identity;
        public Vec3 Scale = Vec3.One;
        public Part[] Parts = [];
    }

    public abstract class Part(Thing owner)
    {
        public readonly Thing Owner = owner;
        public bool Enabled = true;

        public abstract void Frame(float dt);
    }

    private sealed class Spin(Thing owner) : Part(owner)
    {
        public Vec3 Speed = SpawningScene.Spin;

        public override void Frame(float dt) => Owner.Rotation = Quat.Normalize(Owner.Rotation * Rotations.Euler(Speed * dt));
    }

    private sealed class Move(Thing owner) : Part(owner)
    {
        public Vec3 Velocity = SpawningScene.Velocity;

        public override void Frame(float dt) => Owner.Position += Velocity * dt;
    }

    private sealed class Age(Thing owner) : Part(owner)
    {
        public float Life = SpawningScene.LifeSeconds;
        public float Passed;

        public override void Frame(float dt)
        {
            Passed += dt;
            if (Passed > Life) Owner.Active = false;
        }
    }

    private sealed class Plane(Thing owner) : Part(owner)
    {
        public float Value = SpawningScene.PlaneY;

        public override void Frame(float dt)
        {
            if (Owner.Position.Y < Value) Owner.Active = false;
        }
    }
}
