using BenchmarkDotNet.Attributes;

namespace Tarn.Bench;

/// <summary>
/// One frame of the camera controller: a mode behaviour (swipe), automatic movement, limits, loop and a 3D
/// scroller; both passes, the clamp and one Scroll. Bytes per frame must be 0.
/// </summary>
[MemoryDiagnoser]
public class CameraFrameBenchmark
{
    private Engine engine = null!;
    private CameraController controller = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine(1);
        engine.CreateScene("bench", s =>
        {
            var cam = s.CreateObject("Main Camera");
            cam.Tag = Camera.MainCameraTag;
            cam.Transform.Position = new Vec3(0f, 0f, -10f);
            cam.AddComponent<Camera>();
            controller = s.CreateObject("Camera Controller").AddComponent<CameraController>();
            var target = s.CreateObject("Target");
            s.CreateObject("Drag").AddComponent<Scrolling>();
            var drift = s.CreateObject("Drift").AddComponent<AutomaticMovement>();
            drift.speed = new Vec2(0.05f, 0.01f);
            var limits = s.CreateObject("Limits").AddComponent<Limits>();
            limits.limitY = true;
            limits.yMin = 0.2f;
            limits.yMax = 0.8f;
            s.CreateObject("Loop").AddComponent<Loop>();
            var parallax = s.CreateObject("Parallax3D").AddComponent<Parallax3DScroller>();
            parallax.lookAt = target;
            parallax.rotateX = new Vec2(-20f, 20f);
            parallax.rotateY = new Vec2(-10f, 10f);
            controller.defaultScroller = parallax;
        });
        engine.Step(0.016f);
    }

    /// <summary>
    /// The controller's own frame: the behaviours' pass, then the late pass, the clamp and the scroller, in the engine's
    /// scope as a frame runs them (the behaviours reach the hub's state through it).
    /// </summary>
    [Benchmark]
    public void ControllerFrame()
    {
        frame++;
        engine.Input.SetPointer(new Vec2(frame % 400, 100f), (frame & 63) < 48);
        using var _ = engine.Enter();
        controller.OnFrame();
        controller.OnLateFrame();
    }

    /// <summary>A whole engine frame of the same scene, the pointer tracker included.</summary>
    [Benchmark]
    public void EngineFrame()
    {
        frame++;
        engine.Input.SetPointer(new Vec2(frame % 400, 100f), (frame & 63) < 48);
        engine.Step(0.016f);
    }
}
