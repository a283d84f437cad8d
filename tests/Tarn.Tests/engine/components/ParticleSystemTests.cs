/*
 * Runs a particle system in a small engine and checks how many particles live, how old they get,
 * what they cost in memory and when a change counts as visible. Build makes the engine, scene and
 * component; the tests then move time on with Engine.Step, or with Simulate on the component
 * alone. Expected counts come from rate times time, up to the lifetime and the pool size. Some are
 * ranges, because many small float steps may add up to slightly less than the whole.
 */
namespace Tarn.Tests;

/// <summary>
/// EngineLogTests belongs to the same collection, so xUnit does not run the two classes side by
/// side.
/// </summary>
[Collection("Allocation counts")]
public sealed class ParticleSystemTests
{
    /// <summary>
    /// The settings are applied while the scene is being built, before any step, which is what
    /// Prewarm needs to act on the first frame. The engine is reached later through the component's
    /// Engine property.
    /// </summary>
    private static ParticleSystem Build(Action<ParticleSystem> set)
    {
        var e = new Engine(1);
        var scene = e.CreateScene("s", s => set(s.CreateObject("Mist").AddComponent<ParticleSystem>()));
        return scene.Roots[0].GetComponent<ParticleSystem>()!;
    }

    [Fact]
    public void Emission_rate_and_lifetime_keep_rate_times_lifetime_particles_alive()
    {
        // 20 a second for 2 s gives a steady 40. After 1 s nothing has died yet, so 20 are
        // expected.
        var ps = Build(p => { p.EmissionRateOverTime = 20f; p.StartLifetime = 2f; p.StartSize = 0.3f; });
        for (int i = 0; i < 50; i++) ps.Engine.Step(0.02f); // 1 s
        Assert.InRange(ps.ParticleCount, 19, 20); // float sums may leave the last one a hair short
        for (int i = 0; i < 200; i++) ps.Engine.Step(0.02f); // steady state
        Assert.InRange(ps.ParticleCount, 39, 40);
        Assert.All(ps.Particles.ToArray(), p => Assert.Equal(0.3f, p.Size));
        ps.EmissionRateOverTime = 0f;
        // 101 steps make 2.02 s, just past the 2 s lifetime, so even a particle born in the last
        // step before the rate fell to 0 is gone.
        for (int i = 0; i < 101; i++) ps.Engine.Step(0.02f);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Theory]
    [InlineData(true, 39, 40)]
    [InlineData(false, 0, 1)]
    public void A_prewarmed_system_is_full_at_its_first_frame(bool prewarm, int least, int most)
    {
        // Without prewarm the first 0.02 s yields 20 x 0.02 = 0.4 of a particle, hence the range 0
        // to 1. With it the full 40 must be there at once.
        var ps = Build(p => { p.EmissionRateOverTime = 20f; p.StartLifetime = 2f; p.Prewarm = prewarm; p.Gravity = new Vec3(0, -1, 0); });
        ps.Engine.Step(0.02f);
        Assert.InRange(ps.ParticleCount, least, most);
        if (!prewarm) return;
        // Of every age: some are still near where they were born, some have fallen for most of their life.
        var heights = ps.Particles.ToArray().Select(p => p.Position.Y).ToArray();
        // Gravity of 1 over a 2 s life accounts for a fall of about 2 units (half of 1 x 2 x 2),
        // so a spread of more than 1 needs ages far apart.
        Assert.True(heights.Max() - heights.Min() > 1f, $"prewarmed particles should be spread over their life, not between {heights.Min()} and {heights.Max()}");
    }

    [Fact]
    public void A_prewarm_is_bounded_by_its_longest_run_and_the_most_particles()
    {
        // Rate, lifetime and pool are all absurdly large, so only the system's own limits can end
        // the prewarm. Without them this step would not finish in reasonable time or memory.
        var ps = Build(p => { p.EmissionRateOverTime = 1e9f; p.StartLifetime = 1e9f; p.MaxParticles = int.MaxValue; p.Prewarm = true; });
        ps.Engine.Step(0.02f);
        Assert.Equal(ParticleSystem.MaxParticlesLimit, ps.ParticleCount);
        // The extra 0.1 s leaves room for the frame itself and for rounding.
        Assert.All(ps.Particles.ToArray(), p => Assert.True(p.Age <= ParticleSystem.MaxPrewarmSeconds + 0.1f, $"a particle aged {p.Age} s"));
    }

    [Fact]
    public void Particles_fade_in_and_out_and_a_frame_allocates_nothing()
    {
        var ps = Build(p => { p.EmissionRateOverTime = 100f; p.StartLifetime = 1f; p.MaxParticles = 200; });
        // 2 s at a lifetime of 1 s brings the system to its steady state, so any growth of its
        // storage happens before the measurement starts.
        for (int i = 0; i < 100; i++) ps.Engine.Step(0.02f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) ps.Engine.Step(0.02f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        var p = new ParticleSystem.Particle { Lifetime = 1f, Color = Color.white };
        Assert.Equal(0f, (p with { Age = 0f }).CurrentColor.a);
        Assert.Equal(1f, (p with { Age = 0.5f }).CurrentColor.a);
        // Compared to four decimals, since 0.9 has no exact float value.
        Assert.Equal(0.5f, (p with { Age = 0.9f }).CurrentColor.a, 4);
    }

    [Fact]
    public void Every_value_written_while_time_stands_still_is_counted_as_a_visible_change()
    {
        var ps = Build(p => p.EmissionRateOverTime = 50f);
        var e = ps.Engine;
        for (int i = 0; i < 10; i++) e.Step(0.02f);
        e.Time.TimeScale = 0f;
        // One step with time already stopped lets the engine settle, so the loop starts from a
        // version that no longer moves by itself.
        e.Step(0.02f);
        var parameters = SceneParameterInfo.For(typeof(ParticleSystem));
        // Guards the loop below: with an empty parameter list it would pass without testing
        // anything.
        Assert.Contains(parameters, p => p.Name == nameof(ParticleSystem.WorldSpace));
        foreach (var parameter in parameters)
        {
            long before = e.VisualVersion;
            // A step without a write must leave the version alone; otherwise the increase checked
            // below could come from the step and not from the write.
            e.Step(0.02f);
            Assert.Equal(before, e.VisualVersion);
            // The new value is made from the old one according to its type. A parameter of a type
            // not listed throws, so adding one makes this test fail until a case is written for
            // it.
            object changed = parameter.GetValue(ps) switch
            {
                float f => f + 1f,
                int n => n + 1,
                bool b => !b,
                Color c => c with { r = 1f - c.r },
                Vec3 v => v + Vec3.One,
                var other => throw new InvalidOperationException($"no change made for {parameter} ({other})"),
            };
            parameter.SetValue(ps, changed);
            Assert.True(e.VisualVersion > before, $"{parameter.Name} written while time stands still is not counted, so it would never be drawn");
        }
    }

    /// <summary>
    /// A rate of 1e30 over 0.1 s asks for 1e29 particles, far beyond any int, and infinity for more
    /// still; both must end at the pool's 50. NaN and a negative rate emit nothing.
    /// </summary>
    [Theory]
    [InlineData(1e30f, 50)]
    [InlineData(float.PositiveInfinity, 50)]
    [InlineData(float.NaN, 0)]
    [InlineData(-5f, 0)]
    public void Any_rate_emits_at_most_a_full_pool_in_one_step_and_then_goes_on(float rate, int expected)
    {
        var ps = Build(p => { p.EmissionRateOverTime = rate; p.MaxParticles = 50; p.StartLifetime = 0.05f; });
        ps.Simulate(0.1f);
        Assert.Equal(expected, ps.ParticleCount);
        // Nothing of the rate sticks: once those are gone, a plain one emits as ever.
        ps.EmissionRateOverTime = 10f;
        // 0.5 s outlasts the 0.05 s lifetime of the first batch, and 10 a second over 0.5 s gives
        // the 5 expected. A remainder carried over from the huge or NaN rate would spoil that
        // number.
        ps.Simulate(0.5f);
        Assert.Equal(5, ps.ParticleCount);
    }

    [Fact]
    public void A_large_most_particles_costs_memory_only_for_the_particles_that_live()
    {
        // 100 a second for 50 steps of 0.02 s gives about 100 particles. Reserving the pool up
        // front would take at least 50 MB at even one byte each, against the 100,000 bytes allowed
        // below.
        var ps = Build(p => { p.EmissionRateOverTime = 100f; p.MaxParticles = 50_000_000; });
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) ps.Simulate(0.02f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.InRange(ps.ParticleCount, 99, 100);
        Assert.True(allocated < 100_000, $"100 particles took {allocated} bytes");
    }
}
