namespace Tarn.Tests;

/// <summary>Which engine class-level code reaches: the one whose entry point runs, never simply the last one made.</summary>
[Collection("StaticHubs")]
public sealed class EngineCurrentTests : IDisposable
{
    public EngineCurrentTests() => StaticHubs.Reset();

    public void Dispose() => StaticHubs.Reset();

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
    public void The_camera_controller_looks_for_the_main_camera_in_its_own_engine()
    {
        Camera? own = null;
        var a = new Engine(1);
        a.CreateScene("a", s =>
        {
            var cam = s.CreateObject("Main Camera");
            cam.Tag = Camera.MainCameraTag;
            own = cam.AddComponent<Camera>();
            s.CreateObject("Camera Controller").AddComponent<CameraController>();
        });
        var other = new Engine(2);
        other.CreateScene("other", s =>
        {
            var cam = s.CreateObject("Main Camera");
            cam.Tag = Camera.MainCameraTag;
            cam.AddComponent<Camera>();
        });
        other.Step(0.02f);

        // An empty cache makes the next read look the camera up again.
        CameraController.MainCamera = null;
        Assert.Same(own, CameraController.MainCamera);
        CameraController.MainCamera = null;
        using (other.Enter()) Assert.Same(own, CameraController.MainCamera);
    }
}
