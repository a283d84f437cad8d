/*
 * Checks how a Spawner finds its provider and configurators at start, how it builds the record for
 * a spawn call and what the clones look like. A spawn call hands a fresh SpawnParameters to the
 * parameter configurators in list order, lets a caller's record override single aspects, creates
 * the clones and then shows them to the object configurators. Tests about start add their
 * components first and then call RunPendingStarts; tests about removal call Destroy and then
 * finish or step a frame. Two longer tests step whole scenes with an emitter, one built in code
 * and one read from scene text.
 */
namespace Tarn.Tests;

public sealed class SpawnerTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so worlds, their warnings and
    /// their object counts are not shared between tests.
    /// </summary>
    private readonly TestWorld world = new();

    /// <summary>
    /// The record is built whatever the count, so a configurator that keeps state of its own sees
    /// one call per Spawn even when nothing comes of it. The engine's object count is compared with
    /// its earlier value because an empty result alone would not rule out a clone left in the
    /// scene.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_count_of_zero_or_less_creates_nothing_yet_the_configurators_run_once(int count)
    {
        var (spawner, _, _) = world.SpawnerWithOnePrototype();
        var counter = spawner.SceneObject.AddComponent<CountingConfigurator>();
        spawner.SpawnParametersConfigrators.Add(counter);
        int before = world.Engine.ObjectCount;

        Assert.Empty(spawner.Spawn(count));
        Assert.Equal(1, counter.ParameterCalls);
        Assert.Equal(before, world.Engine.ObjectCount);
    }

    /// <summary>
    /// The prototype's rotation and child are set after it was handed to the spawner, so the clones
    /// must reflect its state at the spawn call, not at the time it was registered.
    /// </summary>
    [Fact]
    public void A_clone_is_an_active_independent_root_copy_with_the_prototype_pose()
    {
        var (spawner, _, proto) = world.SpawnerWithOnePrototype(new Vec3(1, 2, 3));
        proto.Transform.EulerAngles = new Vec3(0, 90, 0);
        var child = world.Add("child", proto);
        child.AddComponent<Rotation>().RotationSpeed = new Vec3(0, 10, 0);

        var clones = spawner.Spawn(3);

        Assert.Equal(3, clones.Count);
        Assert.Equal(3, clones.Distinct().Count());
        foreach (var clone in clones)
        {
            Assert.Null(clone.Parent);
            Assert.True(clone.ActiveInHierarchy);
            Assert.NotSame(proto, clone);
            Assert.Equal(new Vec3(1, 2, 3), clone.Transform.Position);
            // The dot product of two unit quaternions is the cosine of half the angle between
            // them, so 0.99999 allows about half a degree. No absolute value is taken here, so the
            // sign must match too.
            Assert.True(Quat.Dot(proto.Transform.Rotation, clone.Transform.Rotation) > 0.99999f);
            Assert.Equal(new Vec3(0, 10, 0), clone.Children[0].GetComponent<Rotation>()!.RotationSpeed);
        }
        Assert.False(proto.ActiveSelf, "the prototype itself must stay inactive");
    }

    /// <summary>
    /// RunPendingStarts gives the spawner its chance to look for a provider, so both calls fail
    /// after a finished search. Spawn() reports this with null and Spawn(5) with an empty list, and
    /// the two share one warning that names the host object and carries the spawner as its context.
    /// </summary>
    [Fact]
    public void Without_any_prototype_source_the_spawner_warns_once_and_creates_nothing()
    {
        var host = world.Add("Lonely");
        var spawner = host.AddComponent<Spawner>();
        world.Engine.RunPendingStarts();
        int before = world.Engine.ObjectCount;

        Assert.Null(spawner.Spawn());
        Assert.Empty(spawner.Spawn(5));

        Assert.Equal(before, world.Engine.ObjectCount);
        var warning = Assert.Single(world.Warnings);
        Assert.StartsWith("Spawner {Lonely}: ", warning.Message);
        Assert.Same(spawner, warning.Context);
    }

    [Fact]
    public void An_empty_provider_or_a_destroyed_prototype_also_counts_as_no_prototype()
    {
        var (spawner, prototypes, proto) = world.SpawnerWithOnePrototype();
        world.Engine.Destroy(proto);
        // Finishing the frame carries out the destruction, so the provider still has its entry but
        // the object behind it is gone.
        world.Engine.FinishFrame();
        Assert.Empty(spawner.Spawn(2));

        prototypes.Prototypes.Clear();
        Assert.Empty(spawner.Spawn(2));
        // The two failures have different causes, a destroyed prototype and then an empty list,
        // yet the second adds no warning of its own.
        Assert.Single(world.Warnings);
    }

    /// <summary>
    /// Each aspect has one value from the configurators and another from the caller, such as scale
    /// 2 against 3, so the result shows which source won. The first call sets all four aspects; the
    /// second sets only the position and leaves the others null.
    /// </summary>
    [Fact]
    public void A_callers_record_wins_aspect_by_aspect_and_the_configured_record_is_still_built()
    {
        var (spawner, _, proto) = world.SpawnerWithOnePrototype();
        var other = world.Prototype("other");
        var counter = spawner.SceneObject.AddComponent<CountingConfigurator>();
        var configured = spawner.SceneObject.AddComponent<FixedConfigurator>();
        configured.Position = new SpawnParameters.PointPosition(new Vec3(1, 1, 1));
        configured.Rotation = new SpawnParameters.ConstantRotation(new Vec3(0, 0, 90));
        configured.Scale = new SpawnParameters.ConstantScale(new Vec3(2, 2, 2));
        configured.Prototype = new SpawnParameters.SinglePrototype(proto);
        spawner.SpawnParametersConfigrators.Add(counter);
        spawner.SpawnParametersConfigrators.Add(configured);

        var all = new SpawnParameters
        {
            Position = new SpawnParameters.PointPosition(new Vec3(5, 5, 5)),
            Rotation = new SpawnParameters.ConstantRotation(Vec3.Zero),
            Scale = new SpawnParameters.ConstantScale(new Vec3(3, 3, 3)),
            Prototype = new SpawnParameters.SinglePrototype(other),
        };
        var a = Assert.Single(spawner.Spawn(1, all));
        // The caller's record leaves nothing for the configurators to decide, but they must run
        // all the same.
        Assert.Equal(1, counter.ParameterCalls);
        Assert.Equal("other", a.Name);
        Assert.Equal(new Vec3(5, 5, 5), a.Transform.Position);
        Assert.Equal(new Vec3(3, 3, 3), a.Transform.LocalScale);
        // A quaternion and its negative stand for the same rotation, hence the absolute value. A
        // constant rotation of zero counts as set: it must replace the configured 90 degrees about
        // Z, not fall through to it.
        Assert.True(MathF.Abs(Quat.Dot(Quat.Identity, a.Transform.Rotation)) > 0.99999f);

        // A null aspect means no opinion, so prototype, rotation and scale come from the
        // FixedConfigurator while the position stays the caller's.
        var onlyPosition = new SpawnParameters { Position = new SpawnParameters.PointPosition(new Vec3(5, 5, 5)) };
        var b = Assert.Single(spawner.Spawn(1, onlyPosition));
        Assert.Equal("proto", b.Name);
        Assert.Equal(new Vec3(5, 5, 5), b.Transform.Position);
        Assert.Equal(new Vec3(2, 2, 2), b.Transform.LocalScale);
        Assert.True(MathF.Abs(Quat.Dot(Rotations.Euler(0, 0, 90), b.Transform.Rotation)) > 0.99999f);
    }

    [Fact]
    public void The_rotation_strategy_turns_the_prototype_rotation_further_about_its_own_axes()
    {
        var (spawner, _, proto) = world.SpawnerWithOnePrototype();
        proto.Transform.EulerAngles = new Vec3(0, 90, 0);
        var turn = new SpawnParameters { Rotation = new SpawnParameters.ConstantRotation(new Vec3(30, 0, 0)) };

        var clone = spawner.Spawn(1, turn)[0];

        // The prototype's rotation stands on the left, which makes the extra turn act about the
        // clone's own axes. The order matters: with 90 degrees about Y and 30 about X, the swapped
        // product has a dot product of only about 0.93 with this one and would fail the check.
        var expected = Rotations.Euler(0, 90, 0) * Rotations.Euler(30, 0, 0);
        Assert.True(MathF.Abs(Quat.Dot(expected, clone.Transform.Rotation)) > 0.99999f);
    }

    /// <summary>
    /// Both FixedConfigurators set the position, so the one later in the list overwrites the first.
    /// The CountingConfigurator is added only to the object list; it must see (2, 0, 0) on each
    /// clone, which shows that the pose is applied before object configurators run, and it must get
    /// the clones in the order Spawn returns them.
    /// </summary>
    [Fact]
    public void The_later_parameter_configurator_wins_and_object_configurators_see_the_final_pose()
    {
        var (spawner, _, _) = world.SpawnerWithOnePrototype();
        var first = spawner.SceneObject.AddComponent<FixedConfigurator>();
        first.Position = new SpawnParameters.PointPosition(new Vec3(1, 0, 0));
        var second = spawner.SceneObject.AddComponent<FixedConfigurator>();
        second.Position = new SpawnParameters.PointPosition(new Vec3(2, 0, 0));
        var seer = spawner.SceneObject.AddComponent<CountingConfigurator>();
        spawner.SpawnParametersConfigrators.Add(first);
        spawner.SpawnParametersConfigrators.Add(second);
        spawner.SpawnedObjectConfigurators.Add(seer);

        var clones = spawner.Spawn(2);

        Assert.Equal(clones, seer.Configured);
        Assert.All(seer.PositionsSeen, p => Assert.Equal(new Vec3(2, 0, 0), p));
    }

    /// <summary>
    /// Being active itself is not enough for a component's object: each object between it and the
    /// spawner must be active too. In the last row the grandchild is active, but its inactive
    /// parent hides it from the search.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)] // on an active child
    [InlineData(false, true, false)] // on an inactive child
    [InlineData(true, false, true)] // on a grandchild
    [InlineData(false, false, false)] // on an active grandchild of an inactive child
    public void Configurators_and_providers_below_the_spawner_are_found_at_start_only_when_active(bool childActive, bool onChild, bool found)
    {
        var host = world.Add("spawner");
        var spawner = host.AddComponent<Spawner>();
        var child = world.Add("child", host, active: childActive);
        var holder = onChild ? child : world.Add("grandchild", child);
        var configurator = holder.AddComponent<CountingConfigurator>();
        var provider = holder.AddComponent<SpawnerPrototypes>();

        world.Engine.RunPendingStarts();

        // One CountingConfigurator serves as both kinds of configurator, so the search must put
        // the same instance in both lists.
        Assert.Equal(found, spawner.SpawnParametersConfigrators.Contains(configurator));
        Assert.Equal(found, spawner.SpawnedObjectConfigurators.Contains(configurator));
        Assert.Equal(found, ReferenceEquals(provider, spawner.PrototypesProvider));
    }

    /// <summary>
    /// Start must add to what callers set up beforehand, not replace it. The early configurator
    /// sits on an unrelated object, so only the manual Add can have listed it, and it must stay
    /// ahead of the one found on the host. The host also carries a provider of its own, which would
    /// take over if Start ignored the preset one.
    /// </summary>
    [Fact]
    public void Start_appends_to_configurators_added_before_and_keeps_a_provider_already_set()
    {
        var host = world.Add("spawner");
        var spawner = host.AddComponent<Spawner>();
        var early = world.Add("elsewhere").AddComponent<CountingConfigurator>();
        var own = host.AddComponent<CountingConfigurator>();
        var presetProvider = world.Add("provider").AddComponent<SpawnerPrototypes>();
        host.AddComponent<SpawnerPrototypes>();
        spawner.SpawnParametersConfigrators.Add(early);
        spawner.PrototypesProvider = presetProvider;

        world.Engine.RunPendingStarts();

        Assert.Equal(new ISpawnParamatersConfigurator[] { early, own }, spawner.SpawnParametersConfigrators);
        Assert.Same(presetProvider, spawner.PrototypesProvider);
    }

    [Fact]
    public void A_provider_destroyed_before_start_counts_as_none_and_the_own_one_is_found()
    {
        // The host stays inactive so that the step below can carry out the destruction without
        // starting the spawner. Start then meets a reference that is not null but belongs to a
        // destroyed component.
        var host = world.Add("spawner", active: false);
        var spawner = host.AddComponent<Spawner>();
        var own = host.AddComponent<SpawnerPrototypes>();
        own.Prototypes.Add(new SpawnerPrototypes.Prototype { id = "p", prototype = world.Prototype("proto") });
        var gone = world.Add("provider").AddComponent<SpawnerPrototypes>();
        spawner.PrototypesProvider = gone;
        world.Engine.Destroy(gone.SceneObject);
        world.Engine.Step(0.1f);

        host.SetActive(true);
        world.Engine.RunPendingStarts();

        Assert.Same(own, spawner.PrototypesProvider);
        // Spawning proves that the provider found is also the one used, and the empty warnings
        // show that the dead reference was passed over quietly.
        Assert.Single(spawner.Spawn(1));
        Assert.Empty(world.Warnings);
    }

    /// <summary>
    /// Ids are compared with case, and of two equal ids the earlier entry wins; the later one can
    /// still be reached by its index. The entry with a null id sits in the middle, so the searches
    /// for "Rock" and "tree" have to pass it without failing. An index below zero or past the end
    /// gives null, not an exception.
    /// </summary>
    [Fact]
    public void Prototypes_are_fetched_by_index_and_by_the_first_matching_id()
    {
        var host = world.Add("protos");
        var prototypes = host.AddComponent<SpawnerPrototypes>();
        SceneObject a = world.Prototype("a"), b = world.Prototype("b"), c = world.Prototype("c");
        prototypes.Prototypes.Add(new SpawnerPrototypes.Prototype { id = "rock", prototype = a });
        prototypes.Prototypes.Add(new SpawnerPrototypes.Prototype { id = null, prototype = c });
        prototypes.Prototypes.Add(new SpawnerPrototypes.Prototype { id = "rock", prototype = b });

        Assert.Equal(3, prototypes.Count());
        Assert.Same(a, prototypes.Get("rock"));
        Assert.Null(prototypes.Get("Rock"));
        Assert.Null(prototypes.Get("tree"));
        Assert.Same(b, prototypes.Get(2));
        Assert.Null(prototypes.Get(3));
        Assert.Null(prototypes.Get(-1));
    }

    [Fact]
    public void Random_prototypes_come_from_every_entry_and_a_single_entry_always()
    {
        var (_, prototypes, proto) = world.SpawnerWithOnePrototype();
        for (int i = 0; i < 20; i++) Assert.Same(proto, prototypes.GetRandom());

        var second = world.Prototype("second");
        prototypes.Prototypes.Add(new SpawnerPrototypes.Prototype { id = "s", prototype = second });
        var seen = new HashSet<SceneObject>();
        // If both entries are equally likely, the chance that 100 draws miss one of them is about
        // 1 in 10^30, so the check does not fail by bad luck.
        for (int i = 0; i < 100; i++) seen.Add(prototypes.GetRandom()!);
        Assert.Equal(2, seen.Count);

        prototypes.Prototypes.Clear();
        Assert.Null(prototypes.GetRandom());
    }

    /// <summary>
    /// Keeps each record it is given and marks it with the number of records kept before, so the
    /// calls give x = 0, 1, 2. The null check on entry fails as soon as a record comes back with
    /// the position of an earlier call still in it.
    /// </summary>
    private sealed class KeepingConfigurator : SceneComponent, ISpawnParamatersConfigurator
    {
        public readonly List<SpawnParameters> Kept = new();

        public void Configure(SpawnParameters parameters)
        {
            Assert.Null(parameters.Position);
            parameters.Position = new SpawnParameters.PointPosition(new Vec3(Kept.Count, 0, 0));
            Kept.Add(parameters);
        }
    }

    [Fact]
    public void Every_spawn_call_builds_a_fresh_record_so_a_configurator_may_keep_the_one_it_was_given()
    {
        var (spawner, _, _) = world.SpawnerWithOnePrototype();
        var keeper = spawner.SceneObject.AddComponent<KeepingConfigurator>();
        spawner.SpawnParametersConfigrators.Add(keeper);

        var first = spawner.Spawn(2);
        spawner.Spawn(1);
        // A count of zero still builds a record, which makes this the third one kept.
        spawner.SpawnUnlisted(0);

        Assert.Equal(3, keeper.Kept.Distinct().Count());
        Assert.Equal(Vec3.Zero, keeper.Kept[0].Position!.GetPosition());
        Assert.Equal(new Vec3(1, 0, 0), keeper.Kept[1].Position!.GetPosition());
        Assert.All(first, clone => Assert.Equal(Vec3.Zero, clone.Transform.Position));
    }

    /// <summary>
    /// The spawner's lists hold plain references, so destroying a component does not take it out of
    /// them. Such a configurator must still do what it can: the scale needs only its own fields and
    /// keeps working, while the box has lost its corner objects and must leave the position alone.
    /// </summary>
    [Fact]
    public void Configurators_whose_component_was_destroyed_are_still_called_and_do_no_harm()
    {
        var (spawner, _, proto) = world.SpawnerWithOnePrototype(new Vec3(5, 0, 0));
        var tuning = world.Add("tuning", spawner.SceneObject);
        var scale = tuning.AddComponent<SpawnerRandomScale>();
        // Equal bounds take the chance out of the random scale, so the result can be compared
        // exactly.
        scale.ScaleFrom = scale.ScaleTo = new Vec3(2, 2, 2);
        var box = tuning.AddComponent<SpawnerBoxPosition>();
        // Its corners go with it.
        box.PositionFrom = world.Add("from", tuning, new Vec3(-9, 0, 0));
        box.PositioTo = world.Add("to", tuning, new Vec3(-9, 0, 0));
        var counter = tuning.AddComponent<CountingConfigurator>();
        spawner.SpawnParametersConfigrators.AddRange([scale, box, counter]);
        spawner.SpawnedObjectConfigurators.Add(counter);
        world.Engine.Destroy(tuning);
        world.Engine.FinishFrame();
        Assert.True(scale.IsDestroyed && box.IsDestroyed && counter.IsDestroyed);

        var clones = spawner.Spawn(3);
        spawner.Spawn(1);

        Assert.Equal(2, counter.ParameterCalls);
        // The counter has seen four objects by now; the first three are those of the first call.
        Assert.Equal(clones, counter.Configured.Take(3));
        Assert.All(clones, clone => Assert.Equal(new Vec3(2, 2, 2), clone.Transform.LocalScale));
        // The clones stay at the prototype's (5, 0, 0); an x of -9 would mean that the destroyed
        // corners were still used.
        Assert.All(clones, clone => Assert.Equal(proto.Transform.Position, clone.Transform.Position));
        // Both spawn calls ran the box without its corners, but it may complain only once.
        Assert.Single(world.Warnings, w => w.Message.Contains("SpawnerBoxPosition", StringComparison.Ordinal));
        Assert.Empty(world.Log.OfLevel(LogLevel.Exception));
    }

    /// <summary>
    /// Only counts the clones. The long run makes about 33,000 of them, and a list would hold on to
    /// each one after its removal.
    /// </summary>
    private sealed class Tally : SceneComponent, ISpawnedObjectConfigurator
    {
        public int Spawned;

        public void Configure(SceneObject spawnedObject) => Spawned++;
    }

    // A spawning scene run for a long time: the population stays bounded and removal leaves nothing behind.
    [Fact]
    public void A_spawning_scene_keeps_its_population_bounded_for_100000_frames()
    {
        const int frames = 100_000;
        const float dt = 1f / 60f;
        const float rate = 20f;
        var engine = world.Engine;

        var faller = world.Prototype("faller", typeof(Rotation), typeof(Movement), typeof(LifeTime), typeof(DestroyOnOutOfPlane));
        faller.GetComponent<Rotation>()!.RotationSpeed = new Vec3(0, 90, 45);
        // From height 0 at 6 units a second the plane at -10 is reached after 1.67 s, before the
        // life time of 2 s, so fallers leave by the plane. Drifters move only along X and leave by
        // age, which covers both ways of removal.
        faller.GetComponent<Movement>()!.Speed = new Vec3(0, -6, 0);
        Fields.Set(faller.GetComponent<LifeTime>()!, "lifeTime", 2f);
        var drifter = world.Prototype("drifter", typeof(Rotation), typeof(Movement), typeof(LifeTime), typeof(DestroyOnOutOfPlane));
        drifter.GetComponent<Movement>()!.Speed = new Vec3(1, 0, 0);
        Fields.Set(drifter.GetComponent<LifeTime>()!, "lifeTime", 2f);

        // Inactive until all components are in place, so that start finds the provider, the box,
        // the rotation and the tally by its own search; nothing here adds them to the spawner.
        var host = world.Add("spawner", active: false);
        host.AddComponent<Spawner>();
        var prototypes = host.AddComponent<SpawnerPrototypes>();
        prototypes.Prototypes.Add(new SpawnerPrototypes.Prototype { id = "faller", prototype = faller });
        prototypes.Prototypes.Add(new SpawnerPrototypes.Prototype { id = "drifter", prototype = drifter });
        var box = host.AddComponent<SpawnerBoxPosition>();
        box.PositionFrom = world.Add("from", position: new Vec3(-1, 0, -1));
        box.PositioTo = world.Add("to", position: new Vec3(1, 0, 1));
        host.AddComponent<SpawnerRandomRotation>().RotateY = true;
        var tally = host.AddComponent<Tally>();
        host.AddComponent<SpawnerTimeEmitter>().BaseIntensity = rate;
        host.SetActive(true);
        // Taken once the prototypes, the host and the corners exist, so that subtracting it leaves
        // only the spawned copies.
        int fixedObjects = engine.ObjectCount;

        int least = int.MaxValue, most = 0;
        for (int frame = 0; frame < frames; frame++)
        {
            // The box reseeds from the clock on every spawn call: let the clock run with the frames.
            world.Clock.Ticks = TestWorld.Ticks + (long)(frame * dt * TimeSpan.TicksPerSecond);
            engine.Step(dt);
            int live = engine.ObjectCount - fixedObjects;
            // 300 frames are 5 s, well over the longest life of 2 s. Sampling earlier would record
            // the empty scene at the beginning as the least.
            if (frame >= 300)
            {
                least = Math.Min(least, live);
                most = Math.Max(most, live);
            }
        }

        // 20 a second living 1.67 s (fallers, removed below the plane) or 2 s (drifters, by age).
        Assert.InRange(least, 25, 45);
        Assert.InRange(most, 30, 50);
        // 20 a second over 100,000 frames of 1/60 s comes to 33,333 copies. The emitter may fall
        // two short but must not exceed that, so rounding errors may not add up over the run.
        Assert.InRange(tally.Spawned, (int)(rate * frames * dt) - 2, (int)(rate * frames * dt));
        foreach (var root in world.Scene.Roots)
        {
            Assert.False(root.IsDestroyed || root.IsDestroyPending, $"'{root.Name}' was left in the scene after its removal");
            // A faller drops 6 / 60 = 0.1 in a frame, so it may be that far below the plane before
            // its removal takes effect.
            if (root.Name == "faller") Assert.True(root.Transform.Position.Y >= -10f - 0.1f, "a faller lived on below its plane");
        }
        Assert.Empty(world.Log.Entries);
    }

    /// <summary>
    /// Flakes start at a height of 4 to 5 and fall 1 unit a second for 0.75 s, so they stay far
    /// above the plane at -5 and it has no part in their removal. The prototype and the box corners
    /// are given as references to other objects of the same text.
    /// </summary>
    private const string Snowfall = """
        {
          "objects": [
            { "name": "Flake", "active": false, "components": [
              { "type": "Rotation", "RotationSpeed": [0, 90, 0] },
              { "type": "Movement", "Speed": [0, -1, 0] },
              { "type": "LifeTime", "lifeTime": 0.75 },
              { "type": "DestroyOnOutOfPlane", "Plane": "Y", "WorkType": "LESS", "Value": -5 },
              { "type": "PendulumRotation", "period": 2, "rotationTo": [0, 0, 30], "workType": "LINEAR" },
              { "type": "DestroyOnOutOfBox", "PointFrom": [-9, -9, -9], "PointTo": [9, 9, 9], "TransformTo": "@Snow/To" }
            ] },
            { "name": "Snow", "components": [
              { "type": "Spawner", "prototypesProvider": "@Snow#SpawnerPrototypes" },
              { "type": "SpawnerPrototypes", "prototypes": [ { "id": "flake", "prototype": "@Flake" } ] },
              { "type": "SpawnerBoxPosition", "PositionFrom": "@Snow/From", "PositioTo": "@Snow/To" },
              { "type": "SpawnerRandomRotation", "RotateY": true },
              { "type": "SpawnerRandomScale", "ScaleFrom": [1, 1, 1], "ScaleTo": [2, 2, 2], "ScaleFactor": 0.5 },
              { "type": "SpawnerTimeEmitter", "BaseIntensity": 10, "intensity": 0.5, "count": 0.5 }
            ], "children": [
              { "name": "From", "position": [-1, 4, -1] },
              { "name": "To", "position": [1, 5, 1] }
            ] }
          ]
        }
        """;

    // A snowfall written as a scene file: every spawning and behaviour component is set from the file.
    [Fact]
    public void A_snowfall_scene_file_spawns_copies_in_its_box_and_removes_them_by_age()
    {
        using var files = new SceneFileFixture();
        var engine = files.MakeEngine();
        // Raises the limit above the steps of 0.5 s used below, so that they count in full.
        engine.Time.MaximumDeltaTime = 1f;
        var log = new MemoryLogSink();
        // The sink is attached before parsing, so the final check covers messages from reading the
        // scene as well as from running it.
        engine.Log.AddSink(log);
        var definition = SceneFileReader.For(engine, SceneFileFixture.Registry).Parse(Snowfall, "snow.scene.json");
        var scene = engine.CreateScene(definition.Name, definition.Populate);

        engine.Step(0.5f);
        // The prototype is a root named Flake too, and only its inactive state tells it from the
        // copies. The list is fixed here because the same copies are checked again after they have
        // left the scene.
        var flakes = scene.Roots.Where(r => r.Name == "Flake" && r.ActiveSelf).ToList();
        // Five is what a BaseIntensity of 10 gives over 0.5 s.
        Assert.Equal(5, flakes.Count);
        foreach (var flake in flakes)
        {
            Assert.InRange(flake.Transform.Position.X, -1f, 1f);
            Assert.InRange(flake.Transform.Position.Y, 4f, 5f);
            Assert.All(new[] { flake.Transform.LocalScale.X, flake.Transform.LocalScale.Y }, s => Assert.InRange(s, 1f, 2f));
        }

        engine.Step(0.5f);
        // One further step would add only 0.5 s, less than the life time; the second brings it to
        // 1 s and past 0.75 s.
        engine.Step(0.5f);
        Assert.All(flakes, f => Assert.True(f.IsDestroyed, "a copy outlived its life time of 0.75 s"));
        Assert.Empty(log.Entries);
    }
}
