namespace Tarn;

/// <summary>
/// Emits and moves particles so a renderer can draw them: at <see cref="EmissionRateOverTime"/> per second
/// from a sphere of <see cref="ShapeRadius"/> around the object, along its +y spread by <see cref="Spread"/>.
/// Particles live in a fixed pool; a frame allocates nothing.
/// </summary>
public sealed class ParticleSystem : SceneComponent
{
    /// <summary>Particles emitted per second.</summary>
    public float EmissionRateOverTime = 10f;

    /// <summary>Diameter of a new particle in world units.</summary>
    public float StartSize = 0.1f;

    /// <summary>Speed of a new particle in units per second.</summary>
    public float StartSpeed = 1f;

    /// <summary>Seconds a particle lives.</summary>
    public float StartLifetime = 5f;

    /// <summary>Colour of a new particle; it fades in over the first tenth of its life and out over the last fifth.</summary>
    public Color StartColor = Color.white;

    /// <summary>The most particles alive at once.</summary>
    public int MaxParticles = 1000;

    /// <summary>Radius of the sphere particles start in.</summary>
    public float ShapeRadius = 1f;

    /// <summary>0 emits straight along the object's +y; 1 in any direction of the upper half-space.</summary>
    public float Spread = 0.3f;

    /// <summary>Acceleration in world units per second squared (negative y falls).</summary>
    public Vec3 Gravity = Vec3.Zero;

    /// <summary>Emit in world space (particles stay where they were born when the object moves).</summary>
    public bool WorldSpace = true;

    /// <summary>Adds the particles' light to what is behind them instead of covering it, as sparks and fireflies glow.</summary>
    [SceneParameter]
    public bool Additive { get; set => SetShown(ref field, value); }

    private Particle[] particles = [];
    private int count;
    private float emitDebt;
    private readonly Random random = new(7);

    /// <summary>One live particle.</summary>
    public struct Particle
    {
        public Vec3 Position;
        public Vec3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public Color Color;

        /// <summary>The colour to draw now: <see cref="Color"/> with its alpha faded in and out over the particle's life.</summary>
        public readonly Color CurrentColor
        {
            get
            {
                float life = Lifetime > 0f ? Age / Lifetime : 1f;
                float fade = Maths.Clamp01(life / 0.1f) * Maths.Clamp01((1f - life) / 0.2f);
                return Color with { a = Color.a * fade };
            }
        }
    }

    /// <summary>The live particles, in no particular order.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>Number of live particles.</summary>
    public int ParticleCount => count;

    /// <summary>Removes every particle.</summary>
    public void Clear()
    {
        if (count > 0) NoteVisualChange();
        count = 0;
        emitDebt = 0;
    }

    protected internal override void OnFrame() => Simulate(Engine.Time.DeltaTime);

    /// <summary>Advances the particles by dt seconds: ages and moves them, drops the dead, emits new ones.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        // Live particles move on every step, and emitted ones appear: either is a change of the picture.
        if (count > 0) NoteVisualChange();
        if (particles.Length < MaxParticles) Array.Resize(ref particles, Math.Max(MaxParticles, 16));
        // Swap-remove walked backwards keeps the pool dense without shifting.
        for (int i = count - 1; i >= 0; i--)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
        }
        emitDebt += MathF.Max(0f, EmissionRateOverTime) * dt;
        int limit = Math.Min(MaxParticles, particles.Length);
        Vec3 origin = WorldSpace ? Transform.Position : Vec3.Zero;
        Quat rot = WorldSpace ? Transform.Rotation : Quat.Identity;
        while (emitDebt >= 1f)
        {
            emitDebt -= 1f;
            if (count >= limit) continue;
            Vec3 inSphere = RandomInUnitSphere();
            Vec3 dir = Maths.Normalise(Vec3.UnitY + inSphere * (Spread * 2f));
            if (dir == Vec3.Zero) dir = Vec3.UnitY;
            if (count == 0) NoteVisualChange();
            particles[count++] = new Particle
            {
                Position = origin + Vec3.Transform(inSphere * ShapeRadius, rot),
                Velocity = Vec3.Transform(dir, rot) * StartSpeed,
                Age = 0f,
                Lifetime = MathF.Max(0.001f, StartLifetime),
                Size = StartSize,
                Color = StartColor,
            };
        }
    }

    private Vec3 RandomInUnitSphere()
    {
        while (true)
        {
            var v = new Vec3(random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f);
            if (v.LengthSquared() <= 1f) return v;
        }
    }
}
