namespace Tarn.Tests;

/// <summary>
/// A fresh engine, whose hubs are as a new process has them, with a scene holding a main camera and a camera
/// controller; the populate callback adds the components a test needs, after those two, in scene order. A test that
/// calls the hubs between frames does so in <see cref="Enter"/>'s scope.
/// </summary>
internal sealed class CameraRig
{
    public readonly Engine Engine = new(1);
    public readonly MemoryLogSink Log = new();
    public Scene Scene = null!;
    public Camera? Camera;
    public CameraController Controller = null!;

    public CameraRig(Action<CameraRig>? populate = null, bool withCamera = true, Vec3 cameraPosition = default, Vec3 cameraEuler = default)
    {
        // The tests read what each component writes, repeats included: a warning written once is the component's doing.
        Engine.Log.FoldRepeats = false;
        Engine.Log.AddSink(Log);
        Engine.CreateScene("camera", s =>
        {
            Scene = s;
            if (withCamera)
            {
                var cam = s.CreateObject("Main Camera");
                cam.Tag = Camera.MainCameraTag;
                cam.Transform.Position = cameraPosition;
                cam.Transform.EulerAngles = cameraEuler;
                Camera = cam.AddComponent<Camera>();
            }
            Controller = s.CreateObject("Camera Controller").AddComponent<CameraController>();
            populate?.Invoke(this);
        });
    }

    /// <summary>Adds an object with one component; the setup runs before the component's creation step.</summary>
    public T Add<T>(string name, Action<T>? setup = null, Vec3 position = default) where T : SceneComponent, new()
    {
        var o = Scene.CreateObject(name);
        o.Transform.Position = position;
        var c = o.AddComponent<T>();
        setup?.Invoke(c);
        return c;
    }

    /// <summary>Adds an empty marker object.</summary>
    public SceneObject Marker(string name, Vec3 position)
    {
        var o = Scene.CreateObject(name);
        o.Transform.Position = position;
        return o;
    }

    /// <summary>A recording scroller set as the controller's default.</summary>
    public RecordingScroller DefaultRecorder(bool orthographic = true)
    {
        var r = Add<RecordingScroller>("Recorder", r => r.Orthographic = orthographic);
        Controller.defaultScroller = r;
        return r;
    }

    /// <summary>Makes the rig's engine the one the class-level hubs reach, until the scope ends.</summary>
    public Engine.Scope Enter() => Engine.Enter();

    public void Step(int frames = 1, float dt = 0.02f)
    {
        for (int i = 0; i < frames; i++) Engine.Step(dt);
    }

    public IReadOnlyList<LogEntry> Warnings => Log.OfLevel(LogLevel.Warning);

    public IReadOnlyList<LogEntry> Exceptions => Log.OfLevel(LogLevel.Exception);

    public Camera Cam => Camera ?? throw new InvalidOperationException("The rig was built without a camera.");
}

/// <summary>A scroller that records what the controller hands it.</summary>
internal sealed class RecordingScroller : ScrollerBase
{
    public bool Orthographic = true;
    public readonly List<Vec3> Scrolls = new();
    public readonly List<(int, int)> Sizes = new();
    public int Resets;
    public Action? OnResetCall;

    public override void Scroll(Vec3 scrolling) => Scrolls.Add(scrolling);
    public override bool IsOrthographic() => Orthographic;

    public override void OnReset()
    {
        Resets++;
        OnResetCall?.Invoke();
    }

    public override void OnDesiredSizeChanged(int desiredWidth, int desiredHeight) => Sizes.Add((desiredWidth, desiredHeight));
}

/// <summary>A plain behaviour that appends every call to a shared journal.</summary>
internal sealed class RecordingBehaviour(string name, List<string> journal) : ICameraControllerBehaviour
{
    public Action? Update;
    public Action? LateUpdate;

    public void OnDesiredSizeChanged(int desiredWidth, int desiredHeight) => journal.Add($"{name}.size({desiredWidth},{desiredHeight})");
    public void OnUpdate() { journal.Add($"{name}.update"); Update?.Invoke(); }
    public void OnLateUpdate() { journal.Add($"{name}.late"); LateUpdate?.Invoke(); }
    public void OnRegister() => journal.Add($"{name}.register");
    public void OnUnregister() => journal.Add($"{name}.unregister");
    public void OnReset() => journal.Add($"{name}.reset");
}

internal static class VecAssert
{
    public static void Near(Vec3 expected, Vec3 actual, float tolerance = 1e-5f, string what = "vector")
    {
        Assert.True(Vec3.Distance(expected, actual) <= tolerance, $"{what}: expected {expected}, got {actual}");
    }

    public static void Near(Vec2 expected, Vec2 actual, float tolerance = 1e-5f, string what = "vector")
    {
        Assert.True(Vec2.Distance(expected, actual) <= tolerance, $"{what}: expected {expected}, got {actual}");
    }

    public static void Near(float expected, float actual, float tolerance = 1e-5f, string what = "value")
    {
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"{what}: expected {expected}, got {actual}");
    }
}
