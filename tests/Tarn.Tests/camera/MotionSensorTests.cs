/*
 * Checks how gravity and acceleration readings become a target for the scroll value, and how the
 * view is pulled to that target. The mapping tests read a behaviour's desiredScrolling, while the
 * others read the smoothed result in CameraController.Scrolling and so run inside the rig's scope.
 * Readings are set after the rig is built and before its first step. Further tests cover the
 * fallback to the accelerometer when the device has no gyroscope.
 */
namespace Tarn.Tests;

public sealed class MotionSensorTests
{
    /// <summary>
    /// Gravity is normalised, each axis is raised to the power 0.6 with its sign kept, and the
    /// result is halved and added to 0.5. For (0.6, −0.8, 0): 0.6^0.6 = 0.736 gives x = 0.868, and
    /// 0.8^0.6 = 0.8747 gives y = 0.0627.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f, 0f, 0.5f, 0f)]
    [InlineData(0.6f, -0.8f, 0f, 0.868f, 0.0627f)]
    [InlineData(0f, 0f, 0f, 0.5f, 0.5f)] // a sensor that is not running yet
    [InlineData(-3f, 0f, 4f, 0.5f - 0.5f * 0.73602f, 0.5f)] // |−0.6|^0.6 = 0.73602, scaled vector is normalised
    public void Gyro_maps_gravity_to_its_target(float gx, float gy, float gz, float tx, float ty)
    {
        Gyro? gyro = null;
        var rig = new CameraRig(r => { r.DefaultRecorder(); gyro = r.Add<Gyro>("Gyro"); });
        rig.Engine.Input.Gyroscope.Gravity = new Vec3(gx, gy, gz);
        rig.Step();
        VecAssert.Near(new Vec3(tx, ty, 0.5f), gyro!.desiredScrolling, 2e-4f, "target");
    }

    [Fact]
    public void Gyro_pulls_the_view_a_fifth_of_the_way_in_a_frame_of_0_02_s()
    {
        var rig = new CameraRig(r => { r.DefaultRecorder(); r.Add<Gyro>("Gyro"); });
        using var _ = rig.Enter();
        rig.Engine.Input.Gyroscope.Gravity = new Vec3(0f, -1f, 0f);
        rig.Step();
        // The target's y is 0, so one frame takes 0.5 to 0.5 − 0.2 · 0.5 = 0.4.
        VecAssert.Near(new Vec3(0.5f, 0.4f, 0.5f), CameraController.Scrolling);
        Assert.True(rig.Engine.Input.Gyroscope.Enabled);
        Assert.Equal(0.033f, rig.Engine.Input.Gyroscope.UpdateInterval);
    }

    [Fact]
    public void Gyro_without_a_gyroscope_hands_over_to_the_accelerometer()
    {
        var journal = new List<string>();
        Gyro? gyro = null;
        Accelerometer? acc = null;
        var rig = new CameraRig(r =>
        {
            // Both stay unregistered at first, so that whatever the list holds later comes from
            // the explicit call below.
            gyro = r.Add<Gyro>("Gyro", g => g.autoRegister = false);
            acc = r.Add<Accelerometer>("Accelerometer", a => a.autoRegister = false);
        });
        using var _ = rig.Enter();
        rig.Engine.Input.SupportsGyroscope = false;
        // Cleared by hand, so that finding it true afterwards proves the registration set it.
        rig.Engine.Input.Gyroscope.Enabled = false;
        CameraController.RegisterBehaviour(gyro);
        // The whole list is compared: the accelerometer must be in it and the gyroscope behaviour
        // must not.
        Assert.Equal(new ICameraControllerBehaviour[] { acc! }, CameraController.Behaviours);
        Assert.True(rig.Engine.Input.Gyroscope.Enabled, "the gyroscope is still asked to run");
        Assert.Equal(0.033f, rig.Engine.Input.Gyroscope.UpdateInterval);
    }

    /// <summary>
    /// The rows fit x = 0.5 + 0.5 · ax and y = 0.75 + 0.5 · ay, with y capped at 1. A zero reading
    /// therefore rests at y 0.75, not at 0.5 as with the gyroscope.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0.5f, 1f)]     // capped from 1.25
    [InlineData(0f, -1f, 0f, 0.5f, 0.25f)] // upright
    [InlineData(0f, 0f, -1f, 0.5f, 0.75f)] // lying flat
    [InlineData(1f, 0f, 0f, 1f, 0.75f)]
    [InlineData(0f, 0f, 0f, 0.5f, 0.75f)]
    public void Accelerometer_maps_acceleration_to_its_target(float ax, float ay, float az, float tx, float ty)
    {
        Accelerometer? acc = null;
        var rig = new CameraRig(r => { r.DefaultRecorder(); acc = r.Add<Accelerometer>("Accelerometer"); });
        rig.Engine.Input.Acceleration = new Vec3(ax, ay, az);
        rig.Step();
        VecAssert.Near(new Vec3(tx, ty, 0.5f), acc!.desiredScrolling, what: "target");
    }

    [Fact]
    public void A_pull_rate_times_dt_of_1_or_more_lands_on_the_target()
    {
        var rig = new CameraRig(r => { r.DefaultRecorder(); r.Add<Accelerometer>("Accelerometer"); });
        using var _ = rig.Enter();
        rig.Engine.Input.Acceleration = new Vec3(0f, -1f, 0f);
        // The pull fraction is capped at 1 in so long a frame; uncapped, the view would overshoot
        // 0.25.
        rig.Step(dt: 0.25f);
        VecAssert.Near(new Vec3(0.5f, 0.25f, 0.5f), CameraController.Scrolling);
    }

    [Fact]
    public void GyroMomentum_adds_its_power_times_the_target_movement()
    {
        GyroMomentum? gm = null;
        var rig = new CameraRig(r => { r.DefaultRecorder(); gm = r.Add<GyroMomentum>("GyroMomentum"); });
        using var _ = rig.Enter();
        // Normalised gravity x of 0.8 puts the target's x at 0.9; y at −0.6 · 0.5 + 0.5 = 0.2.
        rig.Engine.Input.Gyroscope.Gravity = new Vec3(0.8f, -0.6f, 0f);
        // The view gains a tenth of each frame's change of the smoothed target. Those changes add
        // up to end minus start, so the total does not depend on the path, only on enough frames
        // for the target to settle.
        rig.Step(300);
        VecAssert.Near(new Vec3(0.9f, 0.2f, 0f), gm!.desiredScrolling, 1e-4f, "smoothed target");
        // x: +0.4 · 0.1; y: −0.3 · 0.1; z drifts from 0.5 to 0: −0.05.
        VecAssert.Near(new Vec3(0.54f, 0.47f, 0.45f), CameraController.Scrolling, 1e-4f);
        Assert.Equal(GyroMomentum.EMode.GYROSCOPE, gm.Mode);
    }

    [Fact]
    public void GyroMomentum_reads_the_accelerometer_on_a_device_without_a_gyroscope()
    {
        GyroMomentum? gm = null;
        var rig = new CameraRig(r => { r.DefaultRecorder(); gm = r.Add<GyroMomentum>("GyroMomentum", g => g.YStartPoint = 0.7f); });
        rig.Engine.Input.SupportsGyroscope = false;
        // A decoy: had the gyroscope been read, the target's x would be 1 instead of 0.5.
        rig.Engine.Input.Gyroscope.Gravity = new Vec3(1f, 0f, 0f);
        rig.Engine.Input.Acceleration = new Vec3(0f, 0f, 0f);
        // The long frame brings the smoothed target home in a single step.
        rig.Step(dt: 0.25f);
        Assert.Equal(GyroMomentum.EMode.ACCELEROMETER, gm!.Mode);
        // A zero reading gives the targets 0.5 (x) and YStartPoint (y).
        VecAssert.Near(new Vec3(0.5f, 0.7f, 0f), gm.desiredScrolling);
    }
}
