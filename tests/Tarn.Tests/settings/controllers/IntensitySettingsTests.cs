/*
 * Tests the settings that scale something in the scene: particle rate and size, rotation speed,
 * object scale, and spawner intensity and scale. Each test wires its targets in the rig's scene
 * callback, delivers percentage texts, and compares the targets with their start values times an
 * expected factor. Particles, rotation and scale use a curve, while the spawner settings are
 * linear. The central rule is that the factor applies to the captured start value and never to the
 * last result, so several tests send "100" before the value under test.
 */
namespace Tarn.Tests;

public sealed class IntensitySettingsTests
{
    // The protected scene parameters, reachable from a test.
    private sealed class OpenParticleIntensity : ParticleSystemIntensitySetting
    {
        /// <summary>
        /// Write-only access to the protected field, so a test can fill it in the scene callback
        /// before the setting's start step looks at it.
        /// </summary>
        public ParticleSystem?[]? Systems { set => targetParticleSystem = value; }
    }

    private sealed class OpenParticleSize : ParticlesSystemParticleSizeSetting
    {
        public ParticleSystem?[]? Systems { set => targetParticleSystem = value; }
    }

    private sealed class OpenScale : ScaleSetting
    {
        public SceneObject?[]? Targets { set => targets = value; }
    }

    /// <summary>
    /// Compared with the logged text character by character, so the spelling here has to match the
    /// log.
    /// </summary>
    private const string ParticleWarning = "ParticleSystemIntensitySetting: targetParticeSystem==NULL";

    /// <summary>
    /// The two systems start with different rates and sizes, so a base value taken from the wrong
    /// system would show up.
    /// </summary>
    private static (MessagingRig Rig, ParticleSystem A, ParticleSystem B) ParticleScene()
    {
        ParticleSystem? a = null, b = null;
        var rig = new MessagingRig(s =>
        {
            a = s.CreateObject("A").AddComponent<ParticleSystem>();
            b = s.CreateObject("B").AddComponent<ParticleSystem>();
            (a.EmissionRateOverTime, a.StartSize) = (10f, 0.2f);
            (b.EmissionRateOverTime, b.StartSize) = (3f, 1f);
            MessagingRig.Add<OpenParticleIntensity>(s, "rate").Systems = [a, b];
            MessagingRig.Add<OpenParticleSize>(s, "size").Systems = [a, b];
        });
        return (rig, a!, b!);
    }

    /// <summary>
    /// The factors fit 2x up to one half and 4x² above it, where x is the value over 100 held to
    /// 0..1. So 25 gives 0.5, 50 gives 1, 75 gives 4 × 0.5625 = 2.25, and both 100 and 150 give 4.
    /// </summary>
    [Theory]
    [InlineData("50", 1f)]
    [InlineData("0", 0f)]
    [InlineData("100", 4f)]
    [InlineData("150", 4f)]
    [InlineData("-20", 0f)]
    [InlineData("25", 0.5f)]
    [InlineData("75", 2.25f)]
    public void Particle_rate_and_size_scale_from_the_start_values_through_the_curve(string text, float factor)
    {
        var (rig, a, b) = ParticleScene();

        // A first value must not become the base of the next one.
        foreach (var key in new[] { "rate", "size" })
        {
            // After this, the rate of A is 40. A following "50" must bring it back to 10; scaling
            // from the current rate would leave it at 40.
            rig.DeliverSetting(key, "100");
            rig.DeliverSetting(key, text);
        }

        Assert.Equal((10f * factor, 3f * factor), (a.EmissionRateOverTime, b.EmissionRateOverTime));
        Assert.Equal((0.2f * factor, 1f * factor), (a.StartSize, b.StartSize));
        Assert.Empty(rig.Exceptions);
    }

    [Fact]
    public void A_particle_setting_without_systems_warns_at_start_and_on_every_value()
    {
        var rig = new MessagingRig(s =>
        {
            MessagingRig.Add<OpenParticleIntensity>(s, "rate");
            MessagingRig.Add<OpenParticleSize>(s, "size").Systems = [];
        });
        rig.DeliverSetting("rate", "50");
        rig.DeliverSetting("size", "50");

        var warnings = rig.Log.OfLevel(LogLevel.Warning);
        // Two settings, each warning once at start and once per value, make four. A null array and
        // an empty one count the same, and the size setting logs the same text as the intensity
        // setting.
        Assert.Equal(Enumerable.Repeat(ParticleWarning, 4), warnings.Select(w => w.Message));
        Assert.IsType<OpenParticleIntensity>(warnings[0].Context);
        Assert.Empty(rig.Exceptions);
    }

    [Fact]
    public void A_missing_particle_system_ends_the_walk_there_and_is_logged()
    {
        ParticleSystem? a = null, c = null;
        var rig = new MessagingRig(s =>
        {
            a = s.CreateObject("A").AddComponent<ParticleSystem>();
            c = s.CreateObject("C").AddComponent<ParticleSystem>();
            MessagingRig.Add<OpenParticleIntensity>(s, "rate").Systems = [a, null, c];
        });

        rig.DeliverSetting("rate", "100");

        // The systems are visited in index order. The first is already scaled from 10 to 40 when
        // the gap at index 1 throws, and the third keeps its 10.
        Assert.Equal(40f, a!.EmissionRateOverTime);
        Assert.Equal(10f, c!.EmissionRateOverTime);
        Assert.Contains("targetParticleSystem[1]", Assert.Single(rig.Exceptions).Message);
    }

    /// <summary>
    /// The size of the value over MAX goes through the curve and the sign is put back afterwards,
    /// so -50 gives -1. There is no upper limit here: 200 of 100 is x = 2 and gives 4 × 4 = 16.
    /// With a MAX of 10, a 5 is already one half.
    /// </summary>
    [Theory]
    [InlineData("50", 100f, 1f)]
    [InlineData("-50", 100f, -1f)]
    [InlineData("100", 100f, 4f)]
    [InlineData("-100", 100f, -4f)]
    [InlineData("1", 100f, 0.02f)]
    [InlineData("0", 100f, 0f)]
    [InlineData("200", 100f, 16f)]
    [InlineData("5", 10f, 1f)]
    public void Rotation_speed_scales_the_start_speed_by_the_curve_of_its_size_with_its_sign(string text, float max, float factor)
    {
        Rotation? spin = null;
        var rig = new MessagingRig(s =>
        {
            spin = s.CreateObject("Spinner").AddComponent<Rotation>();
            spin.RotationSpeed = new Vec3(0f, 90f, 10f);
            var setting = MessagingRig.Add<RotationSpeedSetting>(s, "spin");
            setting.RotationBehaviour = spin;
            setting.MAX = max;
        });

        rig.DeliverSetting("spin", "100");
        rig.DeliverSetting("spin", text);

        var expected = new Vec3(0f, 90f, 10f) * factor;
        // Compared with a tolerance because the scaled speed is a product of floats and may differ
        // in the last digits.
        Assert.True(Vec3.Distance(expected, spin!.RotationSpeed) <= 1e-3f, $"speed for {text}: expected {expected}, got {spin.RotationSpeed}");
    }

    [Fact]
    public void Rotation_speed_survives_the_extreme_integer_and_reports_a_missing_behaviour()
    {
        Rotation? spin = null;
        var rig = new MessagingRig(s =>
        {
            spin = s.CreateObject("Spinner").AddComponent<Rotation>();
            spin.RotationSpeed = new Vec3(0f, 1f, 0f);
            MessagingRig.Add<RotationSpeedSetting>(s, "spin").RotationBehaviour = spin;
            MessagingRig.Add<RotationSpeedSetting>(s, "none");
        });

        // The smallest int has no positive counterpart, and Math.Abs on it as an int throws, so
        // this value exercises the step that takes the size. With a MAX of 100, x is about 2.1e7
        // and 4x² about 1.8e15, which is beyond the bound tested below.
        rig.DeliverSetting("spin", "-2147483648");
        Assert.True(spin!.RotationSpeed.Y < -1e15f, "the smallest integer spins backwards, very fast");
        Assert.Empty(rig.Exceptions);

        // The missing behaviour is reported only when a value arrives; the check above shows that
        // nothing was logged at start.
        rig.DeliverSetting("none", "50");
        Assert.Contains("no RotationBehaviour", Assert.Single(rig.Exceptions).Message);
    }

    [Theory]
    [InlineData("50", 1f)]
    [InlineData("0", 0f)]
    [InlineData("25", 0.5f)]
    [InlineData("100", 4f)]
    [InlineData("150", 4f)]
    public void Scale_multiplies_each_start_scale_by_the_curve(string text, float factor)
    {
        SceneObject? a = null, b = null;
        var rig = new MessagingRig(s =>
        {
            a = s.CreateObject("A");
            b = s.CreateObject("B");
            a.Transform.LocalScale = new Vec3(2f, 2f, 2f);
            // Different factors per axis show that the whole vector is scaled and its proportions
            // are kept.
            b.Transform.LocalScale = new Vec3(1f, 3f, 0.5f);
            MessagingRig.Add<OpenScale>(s, "scale").Targets = [a, b];
        });

        rig.DeliverSetting("scale", "100");
        rig.DeliverSetting("scale", text);

        Assert.Equal(new Vec3(2f, 2f, 2f) * factor, a!.Transform.LocalScale);
        Assert.Equal(new Vec3(1f, 3f, 0.5f) * factor, b!.Transform.LocalScale);
    }

    [Fact]
    public void A_value_before_the_start_step_captures_the_scale_and_the_start_step_keeps_that_base()
    {
        SceneObject? a = null;
        var rig = new MessagingRig(s =>
        {
            a = s.CreateObject("A");
            a.Transform.LocalScale = new Vec3(2f, 2f, 2f);
            MessagingRig.Add<OpenScale>(s, "scale").Targets = [a];
        }, start: false);

        // Host messages are handled at the start of a frame, before the pending start steps.
        rig.DeliverSetting("scale", "100");
        // 2 × 4 = 8, so the base was captured on arrival of the value. If the later start step
        // captured it again, the base would be 8 and "50" would give 8 instead of 2.
        Assert.Equal(new Vec3(8f, 8f, 8f), a!.Transform.LocalScale);
        rig.DeliverSetting("scale", "50");
        Assert.Equal(new Vec3(2f, 2f, 2f), a.Transform.LocalScale);
    }

    [Fact]
    public void Scale_without_targets_or_with_a_destroyed_one_is_an_error_the_base_logs()
    {
        SceneObject? gone = null;
        var rig = new MessagingRig(s =>
        {
            MessagingRig.Add<OpenScale>(s, "none");
            gone = s.CreateObject("Gone");
            MessagingRig.Add<OpenScale>(s, "gone").Targets = [gone];
        });
        rig.Engine.Destroy(gone!);
        // Destruction takes effect with this step, so the target is already gone when the value
        // arrives.
        rig.Engine.Step(1 / 60f);

        rig.DeliverSetting("none", "50");
        rig.DeliverSetting("gone", "50");

        // The total of two means that neither setting logged anything before its value came. The
        // entries follow the order of delivery.
        Assert.Equal(2, rig.Exceptions.Count);
        Assert.Contains("no targets", rig.Exceptions[0].Message);
        Assert.Contains("targets[0] is destroyed", rig.Exceptions[1].Message);
    }

    [Fact]
    public void Emitter_count_and_intensity_settings_both_write_the_intensity_and_the_later_wins()
    {
        SpawnerTimeEmitter? emitter = null;
        var rig = new MessagingRig(s =>
        {
            emitter = s.CreateObject("Emitter").AddComponent<SpawnerTimeEmitter>();
            MessagingRig.Add<SpawnerEmitterCountSetting>(s, "count").Emitter = emitter;
            MessagingRig.Add<SpawnerEmitterIntensitySetting>(s, "intensity").Emitter = emitter;
        });
        // Despite its name, the count setting writes Intensity. The emitter's Count is remembered
        // here to show at the end that it did not change.
        float count = emitter!.Count;

        rig.DeliverSetting("count", "80");
        Assert.Equal(0.8f, emitter.Intensity);
        rig.DeliverSetting("intensity", "30");
        Assert.Equal(0.3f, emitter.Intensity);
        // 120 is held to 100 percent, so the intensity stops at 1.
        rig.DeliverSetting("count", "120");
        Assert.Equal(1f, emitter.Intensity);
        Assert.Equal(count, emitter.Count);
    }

    [Fact]
    public void Spawner_scale_stores_the_factor_and_a_missing_reference_is_logged()
    {
        SpawnerRandomScale? scale = null;
        var rig = new MessagingRig(s =>
        {
            scale = s.CreateObject("Scale").AddComponent<SpawnerRandomScale>();
            MessagingRig.Add<SpawnerScaleSetting>(s, "scale").Scale = scale;
            MessagingRig.Add<SpawnerScaleSetting>(s, "none");
            MessagingRig.Add<SpawnerEmitterIntensitySetting>(s, "none");
        });

        rig.DeliverSetting("scale", "75");
        // The percentage is stored linearly, without the curve, which would give 2.25 for 75.
        Assert.Equal(0.75f, scale!.ScaleFactor);

        rig.DeliverSetting("none", "10");
        // Both settings under "none" lack their reference and each logs its own error, so the
        // first failure does not keep the second from being called.
        Assert.Equal(2, rig.Exceptions.Count);
    }
}
