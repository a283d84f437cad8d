/*
 * Checks that Engine.VisualVersion holds still while the picture stays the same and rises when
 * something visible changes. StillScene builds a scene with the visible kinds of component and
 * steps it once; the tests based on it then note the count, act and compare. One test covers
 * reads, equal writes and stopped time, and a theory runs one named change per case on a fresh
 * scene. The last two cover live particles and loading a scene. Changes are checked only for a
 * higher count, so how much a change adds is left open.
 */
namespace Tarn.Tests;

public sealed class VisualVersionTests
{
    /// <summary>A still scene of everything a picture shows, with behaviours that run but move nothing.</summary>
    private sealed class StillScene
    {
        /// <summary>
        /// The callback fills the properties while CreateScene runs, which is why they have private
        /// setters and null! defaults. Shared and Sky already exist by then, because property
        /// initialisers run before the constructor body.
        /// </summary>
        public StillScene()
        {
            Engine = new Engine(1);
            Scene = Engine.CreateScene("still", s =>
            {
                var cam = s.CreateObject("Main Camera");
                cam.Tag = Camera.MainCameraTag;
                cam.Transform.Position = new Vec3(0, 0, -10);
                Camera = cam.AddComponent<Camera>();
                var mesh = s.CreateObject("Mesh");
                Mesh = mesh.AddComponent<MeshRenderer>();
                Mesh.SharedMaterial = Shared;
                // Child hangs under the mesh object so that its world pose depends on a parent and
                // the reparenting case has a parent to leave.
                Child = s.CreateObject("Child", mesh);
                Child.Transform.LocalPosition = new Vec3(1, 2, 3);
                Child.AddComponent<Rotation>();
                Child.AddComponent<Movement>();
                Sprite = s.CreateObject("Sprite").AddComponent<SpriteRenderer>();
                Label = s.CreateObject("Label").AddComponent<TextLabel>();
                Label.Text = "still";
                Particles = s.CreateObject("Mist").AddComponent<ParticleSystem>();
                // With no emission there are no live particles, which would bump the count in each
                // frame.
                Particles.EmissionRateOverTime = 0f;
                // The spinner is an object of its own, so a test can give it a speed without
                // turning the mesh or its child.
                Spin = s.CreateObject("Spinner").AddComponent<Rotation>();
                var lights = s.CreateObject("Lights");
                Lamp = lights.AddComponent<PointLight>();
                Ambient = lights.AddComponent<AmbientLight>();
                Mirror = s.CreateObject("Water").AddComponent<PlanarReflection>();
                s.SkyMaterial = Sky;
                s.Fog = new Fog { Start = 1, End = 50 };
            });
            // Whatever the first frame changes is already in the count when a test reads it.
            Engine.Step(0.02f);
        }

        public Engine Engine { get; }
        public Scene Scene { get; }
        public Material Shared { get; } = new() { Name = "shared" };
        public Material Sky { get; } = new() { Name = "sky" };
        public Camera Camera { get; private set; } = null!;
        public MeshRenderer Mesh { get; private set; } = null!;
        public SceneObject Child { get; private set; } = null!;
        public SpriteRenderer Sprite { get; private set; } = null!;
        public TextLabel Label { get; private set; } = null!;
        public ParticleSystem Particles { get; private set; } = null!;
        public Rotation Spin { get; private set; } = null!;
        public PointLight Lamp { get; private set; } = null!;
        public AmbientLight Ambient { get; private set; } = null!;
        public PlanarReflection Mirror { get; private set; } = null!;
    }

    [Fact]
    public void Frames_and_reads_that_change_nothing_keep_the_count()
    {
        var w = new StillScene();
        long before = w.Engine.VisualVersion;
        for (int i = 0; i < 5; i++) w.Engine.Step(0.02f);
        // Reading poses, materials and the main camera builds caches but changes nothing.
        _ = w.Child.Transform.Position;
        _ = w.Child.Transform.WorldMatrix;
        _ = w.Mesh.SceneObject.Transform.WorldMatrix;
        _ = w.Mesh.Material.Color;
        _ = w.Engine.MainCamera;
        // Writing the values already there changes nothing either.
        w.Child.Transform.LocalPosition = w.Child.Transform.LocalPosition;
        w.Mesh.SceneObject.Transform.Position = w.Mesh.SceneObject.Transform.Position;
        w.Camera.FieldOfView = w.Camera.FieldOfView;
        w.Label.Text = "still";
        w.Shared.Color = w.Shared.Color;
        w.Scene.SkyMaterial = w.Sky;
        // 50 is the value the constructor gave the fog, just as "still" is the label's text, so
        // both writes are equal ones.
        w.Scene.Fog!.End = 50;
        w.Lamp.Intensity = w.Lamp.Intensity;
        w.Child.Tag = w.Child.Tag;
        w.Child.SetActive(true);
        w.Spin.Enabled = true;
        w.Engine.Step(0.02f);
        Assert.Equal(before, w.Engine.VisualVersion);

        // Time stopped: even a spin with a speed turns by nothing.
        w.Spin.RotationSpeed = new Vec3(0, 90, 0);
        w.Engine.Time.TimeScale = 0f;
        w.Engine.Step(0.02f);
        Assert.Equal(before, w.Engine.VisualVersion);
    }

    [Theory]
    [InlineData("position by 1e-6")]
    [InlineData("child's local rotation")]
    [InlineData("scale")]
    [InlineData("reparenting")]
    [InlineData("own material colour")]
    [InlineData("shared material colour")]
    [InlineData("material texture")]
    [InlineData("another shared material")]
    [InlineData("sky material")]
    [InlineData("sky colour")]
    [InlineData("text")]
    [InlineData("text colour")]
    [InlineData("sprite")]
    [InlineData("sprite colour")]
    [InlineData("sorting order")]
    [InlineData("mesh shape")]
    [InlineData("camera field of view")]
    [InlineData("camera background")]
    [InlineData("orthographic camera")]
    [InlineData("object deactivated")]
    [InlineData("component disabled")]
    [InlineData("tag")]
    [InlineData("component added")]
    [InlineData("object created")]
    [InlineData("object cloned")]
    [InlineData("object destroyed")]
    [InlineData("component destroyed")]
    [InlineData("particles cleared")]
    [InlineData("spinning")]
    [InlineData("scene unloaded")]
    [InlineData("material float")]
    [InlineData("material shader")]
    [InlineData("mesh model")]
    [InlineData("sprite blending")]
    [InlineData("particle blending")]
    [InlineData("text box")]
    [InlineData("text wrap")]
    [InlineData("light colour")]
    [InlineData("light intensity")]
    [InlineData("ambient ground colour")]
    [InlineData("light range")]
    [InlineData("reflection resolution")]
    [InlineData("fog density")]
    [InlineData("fog removed")]
    public void Every_visible_change_however_small_bumps_the_count(string change)
    {
        var w = new StillScene();
        // Brings particles to life for the cases that clear or blend them: 100 per second over 0.1
        // s gives about ten. The rate then returns to 0 so that no more are emitted.
        w.Particles.Simulate(0.02f);
        w.Particles.EmissionRateOverTime = 100f;
        w.Particles.Simulate(0.1f);
        w.Particles.EmissionRateOverTime = 0f;
        // Read after the particles were made, so their own bumps cannot stand in for the change
        // under test.
        long before = w.Engine.VisualVersion;
        var e = w.Engine;
        var mesh = w.Mesh.SceneObject;
        switch (change)
        {
            // A float can lose so small a step: around 100, neighbouring values are about 7.6e-6
            // apart. The mesh object was given no position, so the step is not swallowed by a
            // large coordinate.
            case "position by 1e-6": mesh.Transform.Position += new Vec3(1e-6f, 0, 0); break;
            // A turn of 0.001 degrees gives a quaternion whose y is about 8.7e-6 and whose w
            // rounds to 1. A comparison by dot product would take it for no turn at all.
            case "child's local rotation": w.Child.Transform.LocalRotation = Rotations.Euler(0, 1e-3f, 0); break;
            case "scale": mesh.Transform.LocalScale = new Vec3(1, 1, 1.0001f); break;
            case "reparenting": w.Child.SetParent(null); break;
            // Goes through the renderer's Material, whereas the next case edits the Shared
            // instance that was assigned to SharedMaterial. Both routes have to reach the count.
            case "own material colour": w.Mesh.Material.Color = Color.red; break;
            case "shared material colour": w.Shared.SetColor("_Tint", Color.blue); break;
            case "material texture": w.Shared.Texture = new Texture { Name = "t", Width = 1, Height = 1 }; break;
            case "another shared material": w.Mesh.SharedMaterial = new Material(); break;
            case "sky material": w.Scene.SkyMaterial = null; break;
            case "sky colour": w.Sky.Color = Color.black; break;
            case "text": w.Label.Text = "still."; break;
            case "text colour": w.Label.Color = Color.red; break;
            case "sprite": w.Sprite.Sprite = new Sprite { Texture = new Texture { Width = 2, Height = 2 } }; break;
            case "sprite colour": w.Sprite.Color = Color.clear; break;
            case "sorting order": w.Sprite.SortingOrder = 1; break;
            case "mesh shape": w.Mesh.Mesh = MeshShape.Sphere; break;
            case "camera field of view": w.Camera.FieldOfView = 60.001f; break;
            case "camera background": w.Camera.BackgroundColor = Color.black; break;
            case "orthographic camera": w.Camera.Orthographic = true; break;
            case "object deactivated": w.Sprite.SceneObject.SetActive(false); break;
            case "component disabled": w.Label.Enabled = false; break;
            // The tag counts as visible because the main camera is marked by it, and this takes
            // the mark away from the camera that holds it.
            case "tag": w.Camera.SceneObject.Tag = "Untagged"; break;
            case "component added": mesh.AddComponent<TextLabel>(); break;
            case "object created": w.Scene.CreateObject("New"); break;
            case "object cloned": e.Clone(mesh); break;
            // FinishFrame completes the destruction without a whole Step, whose other work could
            // bump the count too. The check therefore holds whether the count rises at the call or
            // at the end of the frame.
            case "object destroyed": e.Destroy(w.Label.SceneObject); e.FinishFrame(); break;
            case "component destroyed": e.Destroy(w.Sprite); e.FinishFrame(); break;
            // This case relies on the particles simulated above; an empty system would have
            // nothing to clear.
            case "particles cleared": w.Particles.Clear(); break;
            // At 0.001 degrees per second the frame stepped below turns the object by only 0.00002
            // degrees, and even that has to count.
            case "spinning": w.Spin.RotationSpeed = new Vec3(0, 1e-3f, 0); break;
            case "scene unloaded": e.Unload(w.Scene); break;
            case "material float": w.Shared.SetFloat(Material.Emission, 1f); break;
            case "material shader": w.Shared.Shader = new FragmentShader(); break;
            case "mesh model": w.Mesh.Model = new Model(); break;
            case "sprite blending": w.Sprite.Additive = true; break;
            case "particle blending": w.Particles.Additive = true; break;
            case "text box": w.Label.MaxWidth = 2f; break;
            case "text wrap": w.Label.Wrap = true; break;
            case "light colour": w.Lamp.Color = Color.red; break;
            case "light intensity": w.Lamp.Intensity = 0.99f; break;
            case "ambient ground colour": w.Ambient.GroundColor = Color.black; break;
            case "light range": w.Lamp.Range = 6f; break;
            case "reflection resolution": w.Mirror.Resolution = 1f; break;
            case "fog density": w.Scene.Fog!.Density = 0.01f; break;
            case "fog removed": w.Scene.Fog = null; break;
            // A case name without a branch fails under its own name instead of looking like a
            // change that did not bump.
            default: throw new ArgumentException(change);
        }
        // A spin shows in the frame that turns the object; everything else at once.
        if (change == "spinning") e.Step(0.02f);
        Assert.True(e.VisualVersion > before, $"{change} should bump the count");
    }

    [Fact]
    public void Live_particles_bump_every_frame_until_the_last_one_is_gone()
    {
        var w = new StillScene();
        var e = w.Engine;
        // 50 per second is one particle per 0.02 s frame, and a lifetime of 0.1 s is five frames,
        // so about five are alive once the system has filled.
        w.Particles.EmissionRateOverTime = 50f;
        w.Particles.StartLifetime = 0.1f;
        long last = e.VisualVersion;
        for (int i = 0; i < 10; i++)
        {
            e.Step(0.02f);
            // The comparison is with the previous frame and not with the start, so a single frame
            // without a bump is enough to fail.
            Assert.True(e.VisualVersion > last, $"frame {i}: emitting or moving particles must bump the count");
            last = e.VisualVersion;
        }
        w.Particles.EmissionRateOverTime = 0f;
        // Ten frames are 0.2 s, twice the lifetime, so the last particle emitted has died by the
        // end of the loop.
        for (int i = 0; i < 10; i++) e.Step(0.02f);
        Assert.Equal(0, w.Particles.ParticleCount);
        // Read again only now, because the frames in which particles still moved or died raised
        // the count.
        last = e.VisualVersion;
        e.Step(0.02f);
        Assert.Equal(last, e.VisualVersion);
    }

    [Fact]
    public void Loading_a_scene_bumps_the_count()
    {
        var e = new Engine(1);
        // The entry's callback creates nothing, so a rise can only come from the loading itself.
        // LoadScene(0) refers to this entry by its index in SceneList.
        e.SceneList.Add(new SceneEntry("empty", _ => { }));
        long before = e.VisualVersion;
        e.LoadScene(0);
        Assert.True(e.VisualVersion > before, "an empty scene replacing none still changes the picture's background");
    }
}
