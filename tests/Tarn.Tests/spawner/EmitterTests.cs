/*
 * Tests the emitters, which call a spawner as frames pass: the time emitter by a running sum of
 * objects due, the burst emitter by a period. The Emitter helper builds an inactive host with
 * spawner, prototype, counter and emitter, lets the test tune the emitter, and then activates the
 * host. Tests drive it with Engine.Step and read the counter, where ParameterCalls is the number
 * of spawn calls and Configured the copies made. Intensity and Count act through the curve tested
 * first, which gives 1 at 0.5.
 */
namespace Tarn.Tests;

public sealed class EmitterTests
{
    private readonly TestWorld world = new();

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0.49f, 0.98f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.75f, 2.25f)]
    [InlineData(1f, 4f)]
    [InlineData(-0.25f, -0.5f)]
    [InlineData(2f, 16f)]
    public void The_intensity_curve_is_linear_below_the_middle_and_square_above(float v, float expected)
    {
        // Below 0.5 the result is 2v and from there on 4v²; both give 1 at 0.5, so there is no
        // jump. 0.75 gives 4 × 0.5625 = 2.25. The input is not clamped: -0.25 gives -0.5 and 2
        // gives 16.
        Assert.Equal(expected, NormilizedIntensityUtils.Get(v), 6);
        Assert.Equal(NormilizedIntensityUtils.Get(v), NormilizedIntensityUtils.Get(v, NormilizedIntensityUtils.EAlgorythm.DEFAULT));
    }

    [Fact]
    public void The_curve_is_exact_at_its_anchors()
    {
        Assert.Equal(1f, NormilizedIntensityUtils.Get(0.5f));
        Assert.Equal(4f, NormilizedIntensityUtils.Get(1f));
        Assert.True(float.IsNaN(NormilizedIntensityUtils.Get(float.NaN)));
    }

    /// <summary>
    /// The host stays inactive while it is put together, so no component starts before its
    /// neighbours exist and setup has run. The counter sits on the spawner's own object and is
    /// collected in the spawner's start.
    /// </summary>
    private (T Emitter, CountingConfigurator Counter) Emitter<T>(Action<T>? setup = null) where T : SpawnerEmitter, new()
    {
        var proto = world.Prototype("copy");
        var host = world.Add("spawner", active: false);
        host.AddComponent<Spawner>().PrototypesProvider = null;
        var prototypes = host.AddComponent<SpawnerPrototypes>();
        prototypes.Prototypes.Add(new SpawnerPrototypes.Prototype { id = "copy", prototype = proto });
        var counter = host.AddComponent<CountingConfigurator>();
        var emitter = host.AddComponent<T>();
        setup?.Invoke(emitter);
        host.SetActive(true);
        return (emitter, counter);
    }

    [Theory]
    [InlineData(-3f, 0f)]
    [InlineData(7f, 1f)]
    [InlineData(0.3f, 0.3f)]
    public void Knobs_are_clamped_to_zero_one(float written, float stored)
    {
        var (emitter, _) = Emitter<SpawnerTimeEmitter>();
        emitter.Intensity = written;
        emitter.Count = written;
        Assert.Equal(stored, emitter.Intensity);
        Assert.Equal(stored, emitter.Count);
    }

    [Fact]
    public void A_time_emitter_spawns_the_whole_objects_due_and_keeps_the_fraction()
    {
        // The untouched knobs give a factor of 1, so each 1 s frame adds 2.5: the first spawns 2
        // and keeps 0.5, then 0.5 + 2.5 = 3 spawns 3 and keeps 0.
        var (emitter, counter) = Emitter<SpawnerTimeEmitter>(e => e.BaseIntensity = 2.5f);
        var spawned = new List<int>();
        var sums = new List<float>();
        for (int frame = 0; frame < 4; frame++)
        {
            int before = counter.Configured.Count;
            world.Engine.Step(1f);
            spawned.Add(counter.Configured.Count - before);
            // Read by name, so renaming the field breaks this test at run time.
            sums.Add(Fields.Get<float>(emitter, "currentSum"));
        }
        Assert.Equal([2, 3, 2, 3], spawned);
        Assert.Equal([0.5f, 0f, 0.5f, 0f], sums);
        Assert.Equal(4, counter.ParameterCalls);
    }

    [Fact]
    public void A_time_emitter_whose_sum_reaches_exactly_one_waits_a_frame()
    {
        // Spawning needs a sum above 1, not equal to it. The first frame makes the sum 1 and
        // waits; the second makes it 2 and spawns both.
        var (_, counter) = Emitter<SpawnerTimeEmitter>(e => e.BaseIntensity = 1f);
        world.Engine.Step(1f);
        Assert.Equal(0, counter.ParameterCalls);
        world.Engine.Step(1f);
        Assert.Equal(2, counter.Configured.Count);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 1f)]
    [InlineData(1f, 1f, 16f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0.25f, 0.5f, 0.5f)]
    public void The_time_emitter_rate_is_base_times_both_curves(float intensity, float count, float factor)
    {
        var (emitter, counter) = Emitter<SpawnerTimeEmitter>(e => e.BaseIntensity = 10f);
        emitter.Intensity = intensity;
        emitter.Count = count;
        world.Steps(10, 0.5f);
        // 10 × factor objects per second over 5 seconds, less the fraction still waiting.
        Assert.InRange(counter.Configured.Count, 50 * factor - 1, 50 * factor);
    }

    [Theory]
    [InlineData(0.4f, 0)]
    [InlineData(0.5f, 1)]
    [InlineData(0.707f, 1)]
    [InlineData(0.71f, 2)]
    [InlineData(0.866f, 2)]
    [InlineData(0.87f, 3)]
    [InlineData(0.99f, 3)]
    [InlineData(1f, 4)]
    public void The_burst_size_multiplier_is_the_truncated_curve_of_count(float count, int size)
    {
        // The size drawn is 1 and is multiplied by the curve of Count cut to a whole number: 0.707
        // gives 1.9994 and so 1, 0.71 gives 2.0164 and so 2. The step of 1.5 s passes the 1 s
        // period once.
        var (emitter, counter) = Emitter<SpawnerBurstEmitter>(e => { e.CountFrom = 1; e.CountTo = 1; e.Periodicity = 1f; });
        emitter.Count = count;
        world.Engine.Step(1.5f);
        Assert.Equal(1, counter.ParameterCalls);
        Assert.Equal(size, counter.Configured.Count);
    }

    [Fact]
    public void A_burst_draws_its_size_from_the_lower_bound_up_to_but_not_including_the_upper()
    {
        var (_, counter) = Emitter<SpawnerBurstEmitter>(e => { e.CountFrom = 1; e.CountTo = 3; e.Periodicity = 0.5f; });
        var sizes = new HashSet<int>();
        for (int i = 0; i < 200; i++)
        {
            int before = counter.Configured.Count;
            // 0.6 s passes the 0.5 s period, so each frame has its burst; a frame without one
            // would put a 0 in the set and fail.
            world.Engine.Step(0.6f);
            sizes.Add(counter.Configured.Count - before);
        }
        Assert.Equal(new HashSet<int> { 1, 2 }, sizes);
    }

    [Theory]
    [InlineData(0f, 0.5f, 1)] // period 0: a burst in every frame
    [InlineData(0.5f, 0.5f, 3)] // 1 s: the third frame passes it (the second reaches it exactly)
    [InlineData(1f, 0.5f, 9)] // 4 s
    public void The_burst_period_grows_with_intensity(float intensity, float dt, int firstBurstFrame)
    {
        // The period is Periodicity times the curve of Intensity, so a higher intensity makes
        // bursts rarer. At intensity 1 it is 4 s: eight frames of 0.5 s reach it exactly, and the
        // ninth passes it.
        var (emitter, counter) = Emitter<SpawnerBurstEmitter>(e => { e.Periodicity = 1f; e.CountFrom = e.CountTo = 1; });
        emitter.Intensity = intensity;
        int frame = 0;
        while (counter.ParameterCalls == 0 && frame < 100)
        {
            world.Engine.Step(dt);
            frame++;
        }
        Assert.Equal(firstBurstFrame, frame);
    }

    [Fact]
    public void Bursts_below_the_middle_count_fire_on_schedule_with_no_objects()
    {
        var (emitter, counter) = Emitter<SpawnerBurstEmitter>(e => { e.Periodicity = 1f; e.CountFrom = 2; e.CountTo = 5; });
        // The curve gives 0.6, which is cut to 0 before it multiplies the drawn size. Multiplying
        // first would give at least 0.6 × 2 = 1.2 and so a copy.
        emitter.Count = 0.3f;
        world.Steps(6, 1.1f);
        Assert.Equal(6, counter.ParameterCalls);
        Assert.Empty(counter.Configured);
    }

    [Fact]
    public void An_emitter_finds_the_spawner_of_its_nearest_ancestor()
    {
        var host = world.Add("spawner", active: false);
        var spawner = host.AddComponent<Spawner>();
        var mid = world.Add("mid", host);
        var emitter = world.Add("emitter", mid).AddComponent<SpawnerTimeEmitter>();
        // No frame is stepped, so the search up the ancestors has to happen as the object becomes
        // active.
        host.SetActive(true);
        Assert.Empty(world.Log.Entries);
        Assert.Same(spawner, emitter.Spawner);
    }

    [Fact]
    public void A_spawner_destroyed_before_creation_counts_as_none_and_the_ancestor_one_is_found()
    {
        var host = world.Add("spawner");
        var spawner = host.AddComponent<Spawner>();
        var gone = world.Add("other").AddComponent<Spawner>();
        var emitterObject = world.Add("emitter", host, active: false);
        var emitter = emitterObject.AddComponent<SpawnerTimeEmitter>();
        emitter.Spawner = gone;
        world.Engine.Destroy(gone.SceneObject);
        world.Engine.Step(0.1f);

        emitterObject.SetActive(true);
        world.Engine.Step(0.1f);

        Assert.Same(spawner, emitter.Spawner);
        Assert.Empty(world.Warnings);
    }

    [Fact]
    public void An_emitter_without_a_spawner_warns_once_and_spawns_nothing()
    {
        var emitter = world.Add("Stray").AddComponent<SpawnerTimeEmitter>();
        emitter.BaseIntensity = 100f;
        int before = world.Engine.ObjectCount;
        world.Steps(10, 0.1f);

        Assert.Null(emitter.Spawner);
        Assert.Equal(before, world.Engine.ObjectCount);
        var warning = Assert.Single(world.Warnings);
        Assert.Equal("SpawnerTimeEmitter {Stray}: no Spawner is set or found on its object or its ancestors; it spawns nothing.", warning.Message);
    }

    [Fact]
    public void An_emitter_warns_again_only_after_its_spawner_was_back_and_went_missing_again()
    {
        var emitter = world.Add("Stray").AddComponent<SpawnerTimeEmitter>();
        world.Engine.Step(0.1f);
        // Writing it while still missing fixes nothing.
        emitter.Spawner = null;
        world.Engine.Step(0.1f);
        Assert.Single(world.Warnings);

        // The helper's own emitter is silenced with intensity 0. Its host brings a spawner back,
        // which arms the warning again; destroying that host then causes one more warning, not one
        // for each of the three frames.
        var (_, counter) = Emitter<SpawnerTimeEmitter>(e => e.Intensity = 0f);
        emitter.Spawner = counter.SceneObject.GetComponent<Spawner>();
        world.Engine.Step(0.1f);
        Assert.Single(world.Warnings);
        world.Engine.Destroy(counter.SceneObject);
        world.Steps(3, 0.1f);
        Assert.Equal(2, world.Warnings.Count);
    }

    [Fact]
    public void Writing_the_spawner_recomputes_and_starts_driving_it()
    {
        var emitter = world.Add("late").AddComponent<SpawnerBurstEmitter>();
        emitter.CountFrom = emitter.CountTo = 2;
        world.Engine.Step(0.1f);
        var (_, counter) = Emitter<SpawnerTimeEmitter>(e => e.Intensity = 0f);
        emitter.Spawner = counter.SceneObject.GetComponent<Spawner>();
        // Intensity 0 keeps the helper's emitter from spawning, so both copies come from the late
        // burst emitter. Its Periodicity is left at the default, which 1.5 s must pass.
        world.Engine.Step(1.5f);
        Assert.Equal(2, counter.Configured.Count);
    }
}
