namespace Tarn.Tests;

/// <summary>Which engine class-level code reaches: the one whose entry point runs, never simply the last one made.</summary>
public sealed class EngineCurrentTests
{
    // Sends one outbound message per frame through the class-level proxy, as a settings hub or a controller would.
    private sealed class Announcer : SceneComponent
    {
        public string Text = "";

        protected internal override void OnFrame() => EventsProxy.GetSender("h").Send("frame", Text);
    }

    // Makes an engine of its own on its first frame and steps it every frame, inside the outer engine's frame.
    private sealed class NestedEngine : SceneComponent
    {
        public Func<Engine> Make = null!;
        private Engine? inner;

        protected internal override void OnFrame() => (inner ??= Make()).Step(0.02f);
    }

    private static Engine WithHost(List<string> outbound)
    {
        var e = new Engine(1);
        e.HostBridge.RegisterClass(EventsProxy.HOST_CLASS_NAME,
            new HostClass(() => new object()).WithStatic(EventsProxy.HOST_RECEIVE_METHOD, outbound.Add));
        return e;
    }

    [Fact]
    public void Engines_made_or_stepped_later_or_inside_a_frame_leave_the_first_engines_components_their_own()
    {
        var toA = new List<string>();
        var toInner = new List<string>();
        var toLater = new List<string>();
        var a = WithHost(toA);
        a.CreateScene("a", s =>
        {
            s.CreateObject("Nested").AddComponent<NestedEngine>().Make = () =>
            {
                var inner = WithHost(toInner);
                inner.CreateScene("inner", t => t.CreateObject("Announcer").AddComponent<Announcer>().Text = "inner");
                return inner;
            };
            s.CreateObject("Announcer").AddComponent<Announcer>().Text = "a";
        });
        // Made after the first and stepped on its own, with nothing in it that sends.
        var later = WithHost(toLater);
        later.CreateScene("later", _ => { });
        later.Step(0.02f);

        a.Step(0.02f);
        a.Step(0.02f);

        Assert.Equal(["h;frame;STRING;a", "h;frame;STRING;a"], toA);
        Assert.Equal(["h;frame;STRING;inner", "h;frame;STRING;inner"], toInner);
        Assert.Empty(toLater);
        Assert.False(Engine.HasCurrent, "an engine stayed current on the thread after its step returned");
    }

    [Fact]
    public void Enter_scopes_nest_and_each_puts_back_the_engine_before_it()
    {
        var a = new Engine(1);
        var b = new Engine(2);
        Assert.Contains("Enter", Assert.Throws<InvalidOperationException>(() => Engine.Current).Message);
        using (a.Enter())
        {
            using (b.Enter())
            {
                Assert.Same(b, Engine.Current);
                a.Step(0.02f);
                Assert.Same(b, Engine.Current);
            }
            Assert.Same(a, Engine.Current);
        }
        Assert.False(Engine.HasCurrent);
    }

    [Fact]
    public void Each_camera_controller_looks_for_the_main_camera_and_warns_in_its_own_engine()
    {
        var a = new CameraRig(r => r.DefaultRecorder());
        var other = new CameraRig(r => r.DefaultRecorder());
        // The other engine is stepped last, so it was the last one current; a's hub still answers with a's camera.
        a.Step();
        other.Step();

        using (a.Enter())
        {
            // An empty cache makes the next read look the camera up again.
            CameraController.MainCamera = null;
            Assert.Same(a.Camera, CameraController.MainCamera);
        }
        using (other.Enter()) Assert.Same(other.Camera, CameraController.MainCamera);

        a.Engine.Destroy(a.Cam.SceneObject);
        a.Step();
        using (a.Enter()) CameraController.ResetCamera();
        using (other.Enter()) Assert.Same(other.Camera, CameraController.MainCamera);
        Assert.Equal(CameraController.NO_MAIN_CAMERA_WARNING, Assert.Single(a.Warnings).Message);
        Assert.Same(a.Controller, a.Warnings[0].Context);
        Assert.Empty(other.Warnings);
    }

    [Fact]
    public void Two_engines_in_one_process_keep_their_hubs_apart_and_a_new_one_starts_as_a_new_process_would()
    {
        var first = new MessagingRig(s =>
        {
            MessagingRig.Add<RecordingText>(s, "k");
            s.CreateObject("Touch").AddComponent<TouchDetector>();
            s.CreateObject("Camera Controller").AddComponent<CameraController>();
        });
        var touches = new List<string>();
        using (first.Enter())
        {
            TouchDetector.OnTouchStart += t => touches.Add($"first:{t.fingerId}");
            CameraController.Scrolling = new Vec3(0.1f, 0.2f, 0.3f);
            CameraController.ScrollingSensitivityNormalized = 0.9f;
            CameraController.RegisterBehaviour(new RecordingBehaviour("first", []));
            EventsProxy.RegisterListener("h", (_, _) => { });
        }

        var second = new MessagingRig(s =>
        {
            MessagingRig.Add<RecordingText>(s, "k");
            s.CreateObject("Touch").AddComponent<TouchDetector>();
        });
        using (second.Enter())
        {
            // What a new process has: nothing of the first engine's registries or values.
            Assert.Equal(new Vec3(0.5f), CameraController.Scrolling);
            Assert.Equal(0.5f, CameraController.ScrollingSensitivityNormalized);
            Assert.Empty(CameraController.Behaviours);
            Assert.Null(CameraController.Instance);
            Assert.False(EventsProxy.HasListeners("h"), "the second engine's proxy has the first one's listener");
            Assert.Empty(TouchDetector.Listeners);
            TouchDetector.OnTouchStart += t => touches.Add($"second:{t.fingerId}");
        }

        // A setting and a touch reach only the controllers and callbacks of the engine they came to.
        first.DeliverSetting("k", "one");
        second.DeliverSetting("k", "two");
        first.Engine.Input.SetTouches([new TouchData(1, default, default, default, 0f, 1, TouchPhase.Began)]);
        first.Engine.Step(1 / 60f);
        Assert.Equal(["k=one"], Controller(first).Received);
        Assert.Equal(["k=two"], Controller(second).Received);
        Assert.Equal(["first:1"], touches);

        // Destroying the second engine's proxy and hub clears their registries there only.
        second.Engine.Destroy(second.Proxy.SceneObject);
        second.Engine.Destroy(second.Hub!.SceneObject);
        second.Engine.Step(1 / 60f);
        first.DeliverSetting("k", "again");
        Assert.Equal(["k=one", "k=again"], Controller(first).Received);
        using (first.Enter())
        {
            Assert.True(EventsProxy.HasListeners("h"));
            Assert.Equal(new Vec3(0.1f, 0.2f, 0.3f), CameraController.Scrolling);
            Assert.Equal(0.9f, CameraController.ScrollingSensitivityNormalized);
            Assert.Single(CameraController.Behaviours);
        }
        Assert.Empty(first.Exceptions);
        Assert.Empty(second.Exceptions);

        static RecordingText Controller(MessagingRig rig) => rig.Engine.Find("RecordingText")!.GetComponent<RecordingText>()!;
    }
}
