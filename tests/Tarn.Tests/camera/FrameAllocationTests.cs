/*
 * Runs a full camera set-up for 2000 frames and requires that not one byte is allocated on the
 * test's thread. Each theory case adds one input-driven behaviour to the same drift, limits, loop
 * and scrollers. The input changes each frame to keep the behaviours working, and the scroller is
 * swapped halfway.
 */
namespace Tarn.Tests;

[Collection("StaticHubs")]
public sealed class FrameAllocationTests
{
    [Theory]
    [InlineData("Scrolling")]
    [InlineData("Offset")]
    [InlineData("OffsetMomentum")]
    [InlineData("Gyro")]
    [InlineData("Accelerometer")]
    [InlineData("GyroMomentum")]
    public void A_camera_frame_allocates_nothing(string mode)
    {
        var rig = new CameraRig(r =>
        {
            var target = r.Marker("Target", Vec3.Zero);
            var centre = r.Marker("Centre", Vec3.Zero);
            // There is no default case, so a new InlineData name needs a case here too; otherwise
            // no component is added for it.
            switch (mode)
            {
                case "Scrolling": r.Add<Scrolling>("Mode"); break;
                case "Offset": r.Add<Offset>("Mode"); break;
                case "OffsetMomentum": r.Add<OffsetMomentum>("Mode"); break;
                case "Gyro": r.Add<Gyro>("Mode"); break;
                case "Accelerometer": r.Add<Accelerometer>("Mode"); break;
                case "GyroMomentum": r.Add<GyroMomentum>("Mode"); break;
            }
            r.Add<AutomaticMovement>("Drift", m => m.speed = new Vec2(0.05f, 0.01f));
            r.Add<Limits>("Limits", l => { l.limitY = true; l.yMin = 0.2f; l.yMax = 0.8f; });
            r.Add<Loop>("Loop");
            r.Add<Parallax3DScroller>("Parallax3D", p => { p.lookAt = target; p.rotateX = new Vec2(-20f, 20f); p.rotateY = new Vec2(-10f, 10f); });
            r.Add<Simple3DScroller>("Simple", s => { s.maxPosition = Vec2.One; s.maxRotation = new Vec2(5f, 5f); });
            r.Controller.defaultScroller = r.Add<TurnAroundPoint3DScroller>("Orbit", o => { o.turnAround = centre; o.lookAt = target; });
        }, cameraPosition: new Vec3(0f, 0f, -10f));
        var input = rig.Engine.Input;
        // Start-up, registration and first-call costs fall into these frames, before the counter
        // is read.
        rig.Step(5);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 2000; i++)
        {
            // The pointer is down for 40 frames of each 50, so the run covers presses, drags and
            // releases.
            input.SetPointer(new Vec2(i % 300, 100f), i % 50 < 40);
            input.Gyroscope.Gravity = new Vec3(MathF.Sin(i * 0.01f), -1f, 0.2f);
            rig.Engine.WallpaperHost.Offset = new Vec2((i % 100) / 100f, 0.5f);
            rig.Engine.Step(0.016f);
            // The lookup lies inside the measured stretch, so it must not allocate either.
            if (i == 1000) CameraController.Scroller = rig.Scene.Find("Simple")!.GetComponent<Simple3DScroller>()!;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"2000 camera frames allocated {allocated} bytes");
        // Guards against a pass that measured a controller with nothing registered.
        Assert.NotEmpty(CameraController.Behaviours);
    }
}
