namespace Tarn;

/// <summary>
/// Emits particles from a sphere of `ShapeRadius` round the object, along its +y spread by `Spread`, at
/// `EmissionRateOverTime` a second: sparks, snow, fireflies, falling leaves. Each lives `StartLifetime` seconds, fading
/// in and out, and falls by `Gravity`.
/// </summary>
/// <remarks>
/// Emits and moves particles so a renderer can draw them: at <see cref="EmissionRateOverTime"/> per second from a
/// sphere of <see cref="ShapeRadius"/> around the object, along its +y spread by <see cref="Spread"/>. Particles live
/// in a pool that grows by doubling up to <see cref="MaxParticles"/> as they come; a steady frame allocates nothing.
/// Every value is a counted property (see <see cref="Engine.VisualVersion"/>), so a change is drawn even while time
/// stands still: <see cref="WorldSpace"/> takes the live particles into or out of the object's space at once.
/// </remarks>
public sealed class ParticleSystem : SceneComponent
{
    /// <summary>Particles emitted per second.</summary>
    [SceneParameter]
    public float EmissionRateOverTime { get; set => SetShown(ref field, value); } = 10f;

    /// <summary>Diameter of a new particle in world units.</summary>
    [SceneParameter]
    public float StartSize { get; set => SetShown(ref field, value); } = 0.1f;

    /// <summary>Speed of a new particle in units per second.</summary>
    [SceneParameter]
    public float StartSpeed { get; set => SetShown(ref field, value); } = 1f;

    /// <summary>Seconds a particle lives.</summary>
    [SceneParameter]
    public float StartLifetime { get; set => SetShown(ref field, value); } = 5f;

    /// <summary>Colour of a new particle; it fades in over the first tenth of its life and out over the last fifth.</summary>
    [SceneParameter]
    public Color StartColor { get; set => SetShown(ref field, value); } = Color.white;

    /// <summary>The most particles a system may keep alive, whatever its <see cref="MaxParticles"/>.</summary>
    public const int MaxParticlesLimit = 100_000;

    /// <summary>The most particles alive at once (at most <see cref="MaxParticlesLimit"/>).</summary>
    [SceneParameter, SceneRange(0, MaxParticlesLimit)]
    public int MaxParticles { get; set => SetShown(ref field, value); } = 1000;

    /// <summary>Radius of the sphere particles start in.</summary>
    [SceneParameter]
    public float ShapeRadius { get; set => SetShown(ref field, value); } = 1f;

    /// <summary>0 emits straight along the object's +y; 1 in any direction of the upper half-space.</summary>
    [SceneRange(0, 1, Refused = false)]
    [SceneParameter]
    public float Spread { get; set => SetShown(ref field, value); } = 0.3f;

    /// <summary>Acceleration in world units per second squared (negative y falls).</summary>
    [SceneParameter]
    public Vec3 Gravity { get; set => SetShown(ref field, value); }

    /// <summary>Emit in world space (particles stay where they were born when the object moves).</summary>
    [SceneParameter]
    public bool WorldSpace { get; set => SetShown(ref field, value); } = true;

    /// <summary>Adds the particles' light to what is behind them instead of covering it, as sparks and fireflies glow.</summary>
    [SceneParameter]
    public bool Additive { get; set => SetShown(ref field, value); }

    /// <summary>
    /// Starts already full: at its start the system runs for one <see cref="StartLifetime"/> (at most
    /// <see cref="MaxPrewarmSeconds"/>), so that the first frame shows the steady state, not an empty sky.
    /// </summary>
    [SceneParameter]
    public bool Prewarm { get; set => SetShown(ref field, value); }

    /// <summary>The longest a prewarm runs, in seconds of the system's life.</summary>
    public const float MaxPrewarmSeconds = 60f;

    // A prewarm runs in steps of a frame at 30 frames a second, and in at most this many.
    private const int MaxPrewarmSteps = 300;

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

    protected internal override void OnStart()
    {
        if (!Prewarm) return;
        float seconds = float.IsFinite(StartLifetime) ? Math.Clamp(StartLifetime, 0f, MaxPrewarmSeconds) : 0f;
        int steps = Math.Clamp((int)MathF.Ceiling(seconds * 30f), 0, MaxPrewarmSteps);
        for (int i = 0; i < steps; i++) Simulate(seconds / steps);
    }

    protected internal override void OnFrame() => Simulate(Engine.Time.DeltaTime);

    /// <summary>Advances the particles by dt seconds: ages and moves them, drops the dead, emits new ones.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        // Live particles move on every step, and emitted ones appear: either is a change of the picture.
        if (count > 0) NoteVisualChange();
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
        // A rate that is not a positive number emits nothing.
        float rate = EmissionRateOverTime > 0f ? EmissionRateOverTime : 0f;
        emitDebt += rate * dt;
        if (!(emitDebt >= 1f)) return;
        // What is due now is emitted at once, as far as the pool has room; the rest is dropped, as a full pool drops
        // it. Taken as a whole, not one by one: a debt of millions (a huge rate) would take as many turns, and past
        // 2^24 taking one away no longer changes a float.
        float due = MathF.Floor(emitDebt);
        emitDebt = float.IsFinite(emitDebt) ? emitDebt - due : 0f;
        int room = Math.Max(0, Math.Min(MaxParticles, MaxParticlesLimit) - count);
        int emit = due >= room ? room : (int)due;
        if (emit == 0) return;
        Reserve(count + emit);
        Vec3 origin = WorldSpace ? Transform.Position : Vec3.Zero;
        Quat rot = WorldSpace ? Transform.Rotation : Quat.Identity;
        if (count == 0) NoteVisualChange();
        for (int n = 0; n < emit; n++)
        {
            Vec3 inSphere = RandomInUnitSphere();
            Vec3 dir = Maths.Normalise(Vec3.UnitY + inSphere * (Spread * 2f));
            if (dir == Vec3.Zero) dir = Vec3.UnitY;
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

    // Room for this many particles: the pool doubles (from 16) up to what is needed, so a large MaxParticles costs
    // memory only for the particles that live.
    private void Reserve(int needed)
    {
        if (particles.Length >= needed) return;
        long doubled = Math.Max(16L, particles.Length * 2L);
        Array.Resize(ref particles, (int)Math.Min(Math.Max(doubled, needed), Math.Max(Math.Min(MaxParticles, MaxParticlesLimit), needed)));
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
