namespace Tarn.Desktop.Tests;

/// <summary>The window's choice between drawing the picture again and keeping it, over a real headless engine.</summary>
public sealed class RedrawGateTests
{
    private const int Width = 1080, Height = 1920;
    private const float Frame = 1f / 30f;

    // A still wallpaper: a camera, a cube, a label and a particle system that emits nothing; one frame run and drawn.
    private sealed class Still
    {
        public Still()
        {
            Engine = TestScenes.Build(false, s =>
            {
                Cube = TestScenes.AddMesh(s, "Cube", Vec3.Zero, Color.red);
                Label = s.CreateObject("Label").AddComponent<TextLabel>();
                Label.Text = "still";
                Particles = s.CreateObject("Mist").AddComponent<ParticleSystem>();
                Particles.EmissionRateOverTime = 0f;
                s.CreateObject("Idle spinner").AddComponent<Rotation>();
            });
            Engine.Step(Frame);
            Assert.True(Gate.ShouldDraw(Engine, Width, Height, input: false, readsTime: false), "the first picture is drawn");
        }

        public Engine Engine { get; }
        public RedrawGate Gate { get; } = new();
        public MeshRenderer Cube { get; private set; } = null!;
        public TextLabel Label { get; private set; } = null!;
        public ParticleSystem Particles { get; private set; } = null!;

        /// <summary>
        /// One frame of the window: the engine's step, then the gate's answer. An engine or size given stays for the
        /// frames after, as a restart's engine or a turned screen does.
        /// </summary>
        public bool Next(int? width = null, int? height = null, bool input = false, bool readsTime = false, Engine? engine = null)
        {
            Current = engine ?? Current;
            size = (width ?? size.Width, height ?? size.Height);
            Current.Step(Frame);
            return Gate.ShouldDraw(Current, size.Width, size.Height, input, readsTime);
        }

        private Engine? current;
        private (int Width, int Height) size = (Width, Height);

        private Engine Current
        {
            get => current ?? Engine;
            set => current = value;
        }
    }

    [Fact]
    public void Frames_that_change_nothing_keep_the_picture_even_as_the_time_goes_on()
    {
        var w = new Still();
        // The time goes on in every frame, but a picture that does not take it shows nothing of it.
        for (int i = 0; i < 10; i++) Assert.False(w.Next(), $"still frame {i} drew again");
        // A change draws once, then the picture is kept again.
        w.Cube.Transform.Position = new Vec3(1, 0, 0);
        Assert.True(w.Next());
        Assert.False(w.Next());
    }

    public static TheoryData<string> Changes => new()
    {
        "transform moved by 1e-6",
        "one material colour",
        "a text",
        "a particle emitting",
        "camera field of view",
        "screen turned",
        "engine swapped",
        "input",
        "a picture that moves with the time",
        "picture forgotten",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_however_small_draws(string change)
    {
        var w = new Still();
        Assert.False(w.Next());
        bool drew = change switch
        {
            "transform moved by 1e-6" => Change(w, () => w.Cube.Transform.Position += new Vec3(1e-6f, 0, 0)),
            "one material colour" => Change(w, () => w.Cube.SharedMaterial!.Color = new Color(1f, 0f, 0f, 0.999f)),
            "a text" => Change(w, () => w.Label.Text = "still!"),
            "a particle emitting" => Change(w, () => w.Particles.EmissionRateOverTime = 100f),
            "camera field of view" => Change(w, () => w.Engine.MainCamera!.FieldOfView += 0.001f),
            "screen turned" => w.Next(width: Height, height: Width),
            "engine swapped" => w.Next(engine: TestScenes.Build(false, _ => { })),
            "input" => w.Next(input: true),
            "a picture that moves with the time" => w.Next(readsTime: true),
            "picture forgotten" => Forget(w),
            _ => throw new ArgumentOutOfRangeException(nameof(change), change, null),
        };
        Assert.True(drew, $"{change}: the picture was kept");
        // Drawn once, the next still frame keeps it again: the input and the time came for one frame only. Particles
        // once emitted live and move on, so those frames draw on.
        if (change != "a particle emitting") Assert.False(w.Next(), $"{change}: the frame after drew again");
        else Assert.True(w.Next(), "live particles moved and the picture was kept");
    }

    [Fact]
    public void Time_that_stands_still_keeps_even_a_picture_that_moves_with_it()
    {
        var w = new Still();
        Assert.True(w.Next(readsTime: true));
        w.Engine.Time.TimeScale = 0f;
        Assert.False(w.Next(readsTime: true), "paused time drew a time-driven picture again");
    }

    private static bool Change(Still w, Action change)
    {
        change();
        return w.Next();
    }

    private static bool Forget(Still w)
    {
        w.Gate.Forget();
        return w.Next();
    }
}
