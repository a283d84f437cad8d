namespace Tarn.Tests;

[Collection("Allocation counts")]
public sealed class ParticleSystemTests
{
    private static ParticleSystem Build(Action<ParticleSystem> set)
    {
        var e = new Engine(1);
        var scene = e.CreateScene("s", s => set(s.CreateObject("Mist").AddComponent<ParticleSystem>()));
        return scene.Roots[0].GetComponent<ParticleSystem>()!;
    }

    [Fact]
    public void Emission_rate_and_lifetime_keep_rate_times_lifetime_particles_alive()
    {
        var ps = Build(p => { p.EmissionRateOverTime = 20f; p.StartLifetime = 2f; p.StartSize = 0.3f; });
        for (int i = 0; i < 50; i++) ps.Engine.Step(0.02f); // 1 s
        Assert.InRange(ps.ParticleCount, 19, 20); // float sums may leave the last one a hair short
        for (int i = 0; i < 200; i++) ps.Engine.Step(0.02f); // steady state
        Assert.InRange(ps.ParticleCount, 39, 40);
        Assert.All(ps.Particles.ToArray(), p => Assert.Equal(0.3f, p.Size));
        ps.EmissionRateOverTime = 0f;
        for (int i = 0; i < 101; i++) ps.Engine.Step(0.02f);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Particles_fade_in_and_out_and_a_frame_allocates_nothing()
    {
        var ps = Build(p => { p.EmissionRateOverTime = 100f; p.StartLifetime = 1f; p.MaxParticles = 200; });
        for (int i = 0; i < 100; i++) ps.Engine.Step(0.02f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) ps.Engine.Step(0.02f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        var p = new ParticleSystem.Particle { Lifetime = 1f, Color = Color.white };
        Assert.Equal(0f, (p with { Age = 0f }).CurrentColor.a);
        Assert.Equal(1f, (p with { Age = 0.5f }).CurrentColor.a);
        Assert.Equal(0.5f, (p with { Age = 0.9f }).CurrentColor.a, 4);
    }
}
