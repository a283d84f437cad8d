/*
 * Checks the renderer by what it leaves on screen: each test builds a small scene in code, has
 * RgbaFrame.Render draw it through the GraphicsThread, and reads pixels back from the frame.
 * Scenes come from TestScenes.Build, or from a bare Engine where the camera must be turned or
 * absent. Colours are picked so that one channel answers the question, mostly red cubes that Find
 * counts and locates by their centre. Pixel rows count downwards from the top of the frame. The
 * GraphicsThread is shared, so a test that counts the renderer's textures compares with a count it
 * took first. A test that changes its scene between frames keeps the engine and renders it again.
 */
using Raylib_cs;

namespace Tarn.Desktop.Tests;

/// <summary>Pixels of scenes built in code, drawn by the renderer into an offscreen target under a real GL context.</summary>
[Collection("Window")]
public sealed class SceneRendererTests(GraphicsThread gl)
{
    // A mesh whose centre lies out of view but part of it in view is drawn: the view leaves out only what it wholly misses.
    [WindowTheory]
    [InlineData(9f, 0f, 0f, 4f, MeshShape.Cube)]
    [InlineData(0f, 7.5f, 0f, 4f, MeshShape.Cube)]
    // A ground that reaches from behind the camera to in front of it.
    [InlineData(0f, -3f, -30f, 6f, MeshShape.Plane)]
    public void A_mesh_partly_in_view_is_drawn(float x, float y, float z, float size, MeshShape shape)
    {
        // A cube of size 4 reaches 2 units either way, so the one at x = 9 covers 7 to 11 and the
        // one at y = 7.5 covers 5.5 to 9.5: the near edge is in view although the centre is not. A
        // test of the centre alone would drop both.
        var engine = TestScenes.Build(false, s =>
            TestScenes.AddMesh(s, "Mesh", new Vec3(x, y, z), Color.red, shape).Transform.LocalScale = new Vec3(size));
        int red = RgbaFrame.Render(gl, engine).Find(RgbaFrame.IsRed).Count;
        Assert.True(red > 20, $"the {shape} at ({x}, {y}, {z}) of size {size} drew {red} red pixels");
    }

    /// <summary>
    /// Each cube is moved along one axis only, and each place is tried under both projections, so a
    /// flipped axis or a fault in one projection shows up as its own failing row. The word in the
    /// last column is one that AssertRedAt knows.
    /// </summary>
    public static TheoryData<bool, float, float, float, string> Placements => new()
    {
        // orthographic, cube x, y, z, where the cube must appear
        { false, 3, 0, 0, "right" }, { true, 3, 0, 0, "right" },
        { false, -3, 0, 0, "left" }, { true, -3, 0, 0, "left" },
        { false, 0, 3, 0, "upper" }, { true, 0, 3, 0, "upper" },
        { false, 0, -3, 0, "lower" }, { true, 0, -3, 0, "lower" },
    };

    [WindowTheory]
    [MemberData(nameof(Placements))]
    public void A_cube_appears_where_the_scene_frame_puts_it(bool orthographic, float x, float y, float z, string where)
    {
        var engine = TestScenes.Build(orthographic, s => TestScenes.AddMesh(s, "Red", new Vec3(x, y, z), Color.red));
        var frame = RgbaFrame.Render(gl, engine);
        AssertRedAt(frame, where, $"{(orthographic ? "orthographic" : "perspective")} cube at ({x}, {y}, {z})");
    }

    /// <summary>
    /// The cube is 10 units ahead of the turned camera and 3 to its side. A renderer that ignored
    /// the heading would look along +z and have the cube 10 units off to the right, so neither row
    /// could pass by luck.
    /// </summary>
    public static TheoryData<float, float, float, string> TurnedCameras => new()
    {
        // camera heading, cube x, z: a camera at (−10, 0, 0) turned right by 90° looks along +x, its right is −z
        { 90, 0, -3, "right" },
        { 90, 0, 3, "left" },
    };

    [WindowTheory]
    [MemberData(nameof(TurnedCameras))]
    public void A_turned_camera_sees_its_own_right_on_the_right(float heading, float x, float z, string where)
    {
        // The engine is made by hand so that the turned camera is the only one in the scene;
        // TestScenes.Build brings a camera of its own.
        var engine = new Engine(randomSeed: 1);
        engine.CreateScene("turned", s =>
        {
            TestScenes.AddCamera(s, new Vec3(-10, 0, 0), new Vec3(0, heading, 0), orthographic: false);
            TestScenes.AddMesh(s, "Red", new Vec3(x, 0, z), Color.red);
        });
        AssertRedAt(RgbaFrame.Render(gl, engine), where, $"cube at ({x}, 0, {z}) seen by a camera with heading {heading}");
    }

    /// <summary>
    /// Three red cubes are each kept out of the picture in a different way, so a single count of
    /// red pixels covers them all: one drawn by mistake is enough to fail.
    /// </summary>
    [WindowFact]
    public void Inactive_disabled_and_destroyed_objects_are_not_drawn()
    {
        MeshRenderer? disabled = null;
        SceneObject? destroyed = null;
        var engine = TestScenes.Build(false, s =>
        {
            var parent = s.CreateObject("Hidden parent");
            TestScenes.AddMesh(s, "Under an inactive parent", new Vec3(-3, 0, 0), Color.red, parent: parent);
            // Only the parent is switched off. The child and its renderer keep their own settings,
            // so it stays hidden only if the state of its ancestors is taken into account.
            parent.SetActive(false);
            disabled = TestScenes.AddMesh(s, "Disabled", new Vec3(3, 0, 0), Color.red);
            disabled.Enabled = false;
            destroyed = TestScenes.AddMesh(s, "Destroyed", Vec3.Zero, Color.red).SceneObject;
        });
        // Destroyed after the scene is built, so the cube was a full member of the scene before it
        // went.
        engine.Destroy(destroyed);
        var frame = RgbaFrame.Render(gl, engine);
        Assert.True(frame.Find(RgbaFrame.IsRed).Count == 0, "an inactive, disabled or destroyed mesh was drawn");

        // The counter-check: a frame that was empty for some other reason would also have no red
        // in it. With this one flag turned back, the cube at x = 3 must show.
        disabled!.Enabled = true;
        Assert.True(RgbaFrame.Render(gl, engine).Find(RgbaFrame.IsRed).Count > 0, "re-enabling the renderer did not bring its cube back");
    }

    /// <summary>
    /// Drawing may only read the scene. Renderers that share a material must still share it
    /// afterwards, the material must not have been written to, and the camera must stand where it
    /// stood.
    /// </summary>
    [WindowFact]
    public void Drawing_leaves_the_scene_as_it_was()
    {
        var shared = new Material { Name = "Shared", Color = Color.red };
        var sprites = new List<SpriteRenderer>();
        var engine = TestScenes.Build(false, s =>
        {
            for (int i = 0; i < 3; i++)
            {
                // The cast walks through the shapes numbered 0 to 2, so three different meshes
                // draw with the one shared material.
                var mesh = TestScenes.AddMesh(s, "Cube " + i, new Vec3(i - 1, 0, 0), Color.red, (MeshShape)i);
                mesh.SharedMaterial = shared;
            }
            var o = s.CreateObject("Sprite");
            var sr = o.AddComponent<SpriteRenderer>();
            sr.Sprite = new Sprite { Name = "code", Texture = new Texture { Name = "code", Width = 100, Height = 100 } };
            sprites.Add(sr);
            s.CreateObject("Label").AddComponent<TextLabel>().Text = "hello";
        });
        // Both values are taken after the scene is complete, since building it may change them;
        // from here on only the two renders come between them and the comparison.
        int version = shared.Version;
        var cameraPose = engine.MainCamera!.Transform.WorldMatrix;
        RgbaFrame.Render(gl, engine);
        RgbaFrame.Render(gl, engine, step: false);

        var renderers = new List<Renderer>();
        engine.FindAll(renderers);
        Assert.All(renderers, r => Assert.False(r.HasOwnMaterial, $"{r} was given its own material by drawing"));
        Assert.Equal(version, shared.Version);
        Assert.Equal(cameraPose, engine.MainCamera!.Transform.WorldMatrix);
    }

    [WindowFact]
    public void The_sky_fills_the_background_as_a_gradient_or_a_flat_colour()
    {
        var gradient = new Material { Name = "Gradient" };
        // Top and bottom have no channel in common, so a sky drawn upside down fails both checks
        // below instead of passing as some mixture.
        gradient.SetColor("_TopColor", new Color(0, 0, 1));
        gradient.SetColor("_BottomColor", new Color(0, 1, 0));
        var engine = TestScenes.Build(false, s => s.SkyMaterial = gradient);
        var frame = RgbaFrame.Render(gl, engine);
        // One row in from each edge the gradient is already slightly mixed, which is why the
        // limits are 200 and 40 and not 255 and 0.
        var top = frame[frame.Width / 2, 1];
        var bottom = frame[frame.Width / 2, frame.Height - 2];
        Assert.True(top.B > 200 && top.G < 40, $"the top of a blue-to-green sky is {top}");
        Assert.True(bottom.G > 200 && bottom.B < 40, $"the bottom of a blue-to-green sky is {bottom}");

        // Set on the engine with the scene already drawn once, so the new sky must replace the
        // gradient from one frame to the next.
        engine.SkyMaterial = new Material { Name = "Flat", Color = new Color(1, 1, 0) };
        var flat = RgbaFrame.Render(gl, engine)[5, 5];
        Assert.True(flat.R > 240 && flat.G > 240 && flat.B < 15, $"a flat yellow sky is {flat}");

        engine.SkyMaterial = new Material { Name = "Picture", Texture = new Texture { Name = "bands", FilePath = TwoBandPng(), Width = 64, Height = 64 } };
        var picture = RgbaFrame.Render(gl, engine);
        // A quarter and three quarters of the way down lie well clear of the seam between the
        // bands, and the middle column stays away from the picture's green corner.
        var upper = picture[picture.Width / 2, picture.Height / 4];
        var lower = picture[picture.Width / 2, picture.Height * 3 / 4];
        Assert.True(RgbaFrame.IsRed(upper) && lower.B > 200 && lower.R < 40, $"a red-over-blue sky picture shows {upper} above and {lower} below");
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pictures_on_sprites_and_quads_stand_upright(bool quad)
    {
        string file = TwoBandPng();
        var engine = TestScenes.Build(false, s =>
        {
            var texture = new Texture { Name = "bands", FilePath = file, Width = 64, Height = 64 };
            var o = s.CreateObject("Picture");
            o.Transform.LocalScale = new Vec3(6, 6, 1);
            // The same file goes through two paths, a quad's material and a sprite. At 64 pixels a
            // unit the 64-pixel sprite is 1 unit wide before the scale of 6.
            if (quad)
            {
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = MeshShape.Quad;
                r.SharedMaterial = new Material { Name = "Picture", Texture = texture };
            }
            else o.AddComponent<SpriteRenderer>().Sprite = new Sprite { Name = "bands", Texture = texture, PixelsPerUnit = 64 };
        });
        var frame = RgbaFrame.Render(gl, engine);
        var (cx, cy) = (frame.Width / 2, frame.Height / 2);
        var above = frame[cx, cy - 15];
        var below = frame[cx, cy + 15];
        // The green corner is a quarter of the picture wide and high, so it runs from halfway out
        // to the edge. A point 22 pixels out hits it only if half the picture measures between 22
        // and 44 pixels on screen; changing the scale or the camera means choosing this offset
        // again. A mirrored picture would show red here.
        var left = frame[cx - 22, cy - 22];
        Assert.True(RgbaFrame.IsRed(above), $"the picture's red top band should be above the centre, found {above}");
        Assert.True(below.B > 150 && below.R < 60, $"the picture's blue bottom band should be below the centre, found {below}");
        Assert.True(left.G > 150 && left.R < 60, $"the picture's green top-left corner should be on the left, found {left}");
    }

    [WindowTheory]
    [InlineData(16f)]
    [InlineData(32f)]
    public void A_sprite_s_world_size_follows_its_pixels_per_unit(float pixelsPerUnit)
    {
        var engine = TestScenes.Build(true, s =>
        {
            // 64 x 32 pixels; the orthographic camera shows 10 units over the frame's 120 pixels, 12 pixels a unit.
            var texture = new Texture { Name = "white", Width = 64, Height = 32 };
            s.CreateObject("Sprite").AddComponent<SpriteRenderer>().Sprite = new Sprite { Name = "white", Texture = texture, PixelsPerUnit = pixelsPerUnit };
        });
        var frame = RgbaFrame.Render(gl, engine);
        // The sprite's size is counted along the frame's middle row and middle column, so it must
        // stay centred. An edge pixel counts once it is more than half bright.
        int wide = 0, high = 0;
        for (int x = 0; x < frame.Width; x++) if (frame[x, frame.Height / 2].R > 128) wide++;
        for (int y = 0; y < frame.Height; y++) if (frame[frame.Width / 2, y].R > 128) high++;
        // At 16 pixels a unit the sprite is 64 / 16 = 4 units wide, 48 pixels on screen and 24
        // high; at 32 it is 24 by 12. The height is half the width because the texture is 64 by
        // 32.
        float expected = 64 / pixelsPerUnit * 12;
        Assert.True(Math.Abs(wide - expected) <= 1 && Math.Abs(high - expected / 2) <= 1,
            $"a 64 x 32 sprite at {pixelsPerUnit} pixels a unit should be {expected} x {expected / 2} pixels, not {wide} x {high}");
    }

    [WindowFact]
    public void Sprites_follow_their_sorting_order_and_their_tint_alpha()
    {
        SpriteRenderer? front = null;
        var engine = TestScenes.Build(false, s =>
        {
            var white = new Texture { Name = "white", Width = 100, Height = 100 };
            var near = s.CreateObject("Near");
            // The blue sprite is nearer to the camera and would cover the red one if depth
            // decided. The red one's sorting order of 1 has to outweigh that.
            near.Transform.LocalPosition = new Vec3(0, 0, -2);
            var nearSprite = near.AddComponent<SpriteRenderer>();
            nearSprite.Sprite = new Sprite { Name = "white", Texture = white };
            nearSprite.Color = new Color(0, 0, 1);
            near.Transform.LocalScale = new Vec3(4, 4, 1);
            var far = s.CreateObject("Far");
            far.Transform.LocalScale = new Vec3(4, 4, 1);
            front = far.AddComponent<SpriteRenderer>();
            front.Sprite = new Sprite { Name = "white", Texture = white };
            front.Color = Color.red;
            front.SortingOrder = 1;
        });
        var centre = Centre(RgbaFrame.Render(gl, engine));
        Assert.True(RgbaFrame.IsRed(centre), $"the farther sprite with the higher sorting order should be on top, found {centre}");

        // Half of red over blue leaves about 128 in each channel. The band from 100 to 160 rules
        // out both an ignored alpha (255 and 0) and a red that is not drawn at all.
        front!.Color = new Color(1, 0, 0, 0.5f);
        centre = Centre(RgbaFrame.Render(gl, engine));
        Assert.True(centre.R is > 100 and < 160 && centre.B is > 100 and < 160, $"a half-transparent red over blue should mix, found {centre}");
    }

    [WindowFact]
    public void Labels_and_particles_put_their_colour_on_screen()
    {
        var engine = TestScenes.Build(false, s =>
        {
            var label = s.CreateObject("Label");
            label.Transform.LocalPosition = new Vec3(-3, 0, 0);
            var text = label.AddComponent<TextLabel>();
            text.Text = "HHH";
            text.FontSize = 2f;
            text.Color = Color.red;
            var sparks = s.CreateObject("Sparks");
            sparks.Transform.LocalPosition = new Vec3(3, 0, 0);
            var ps = sparks.AddComponent<ParticleSystem>();
            ps.StartColor = Color.green;
            ps.StartSize = 0.6f;
            // Without speed the particles stay where they are emitted, so the centre of the green
            // pixels tells where the system stands.
            ps.StartSpeed = 0f;
            ps.EmissionRateOverTime = 300f;
        });
        // Particles need time to appear: 300 a second over five steps of 1/30 s makes about 50.
        for (int i = 0; i < 5; i++) engine.Step(1f / 30f);
        var frame = RgbaFrame.Render(gl, engine);
        var red = frame.Find(RgbaFrame.IsRed);
        var green = frame.Find(p => p.G > 120 && p.R < 60 && p.B < 60);
        Assert.True(red.Count > 20 && red.Centre.X < frame.Width / 2f, $"the red label on the left drew {red.Count} pixels around {red.Centre}");
        Assert.True(green.Count > 20 && green.Centre.X > frame.Width / 2f, $"the green particles on the right drew {green.Count} pixels around {green.Centre}");
    }

    [WindowFact]
    public void A_texture_is_loaded_once_and_freed_when_the_engine_unloads_it()
    {
        string file = TwoBandPng();
        var engine = TestScenes.Build(false, s =>
        {
            // Resources are loaded by name below the root and without the extension, so the file's
            // folder becomes the root.
            s.Engine.Resources.Root = Path.GetDirectoryName(file)!;
            var sprite = s.Engine.Resources.Load<Sprite>(Path.GetFileNameWithoutExtension(file))!;
            s.CreateObject("Picture").AddComponent<SpriteRenderer>().Sprite = sprite;
            s.CreateObject("Same picture").AddComponent<SpriteRenderer>().Sprite = sprite;
        });
        // The sprite is already loaded here, yet the test expects the count to rise by one only
        // after drawing: the renderer makes its texture when it first needs it. The count is read
        // on the graphics thread.
        int before = gl.Run(r => r.TextureCount);
        RgbaFrame.Render(gl, engine);
        RgbaFrame.Render(gl, engine);
        // Two sprites over two frames still add one texture, not two or four.
        Assert.Equal(before + 1, gl.Run(r => r.TextureCount));

        // The roots are copied first, because destroying objects may change the list being walked.
        // Only the sprites go; the camera stays, so the last frame is still drawn through it.
        foreach (var root in engine.LoadedScenes[0].Roots.ToArray())
            if (root.GetComponent<SpriteRenderer>() is not null) engine.Destroy(root);
        // The order matters: the step lets the destruction take effect, so that nothing in the
        // scene holds the sprite when unused assets are unloaded. The count is compared after one
        // more frame.
        engine.Step(1f / 30f);
        engine.Resources.UnloadUnusedAssets();
        RgbaFrame.Render(gl, engine);
        Assert.Equal(before, gl.Run(r => r.TextureCount));
    }

    [WindowFact]
    public void Without_a_main_camera_the_frame_is_black()
    {
        var engine = new Engine(randomSeed: 1);
        // The cube sits at the origin and would redden the centre pixel if some fallback camera
        // drew the scene, so the red channel is the one to check.
        engine.CreateScene("no camera", s => TestScenes.AddMesh(s, "Red", Vec3.Zero, Color.red));
        var frame = RgbaFrame.Render(gl, engine);
        Assert.Equal((byte)0, frame[frame.Width / 2, frame.Height / 2].R);
    }

    private static (byte R, byte G, byte B, byte A) Centre(RgbaFrame f) => f[f.Width / 2, f.Height / 2];

    /// <summary>
    /// Judges the place by the centre of all red pixels, so the cube may spread over the middle
    /// line as long as most of its weight lies on the right side. The count comes first, because
    /// the centre of a few stray pixels or of none says nothing.
    /// </summary>
    private static void AssertRedAt(RgbaFrame frame, string where, string what)
    {
        var (count, c) = frame.Find(RgbaFrame.IsRed);
        Assert.True(count > 30, $"{what}: only {count} red pixels were drawn");
        // Smaller Y is higher up: in a frame 120 pixels high, "upper" needs a centre above row 60.
        // An unknown word throws, so a typing error in a data row cannot pass.
        bool ok = where switch
        {
            "right" => c.X > frame.Width / 2f,
            "left" => c.X < frame.Width / 2f,
            "upper" => c.Y < frame.Height / 2f,
            "lower" => c.Y > frame.Height / 2f,
            _ => throw new ArgumentException(where),
        };
        Assert.True(ok, $"{what}: expected in the {where} half of a {frame.Width} x {frame.Height} frame, red pixels centred at {c}");
    }

    // A 64 × 64 picture: a red top half with a green top-left corner, and a blue bottom half.
    private static string TwoBandPng()
    {
        // The path is the same at each call and the file is written anew. Its name without
        // extension is also the resource name that the texture test loads.
        string path = Path.Combine(Path.GetTempPath(), "tarn-tests", "bands.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var image = Raylib.GenImageColor(64, 64, new Raylib_cs.Color(0, 0, 255, 255));
        Raylib.ImageDrawRectangle(ref image, 0, 0, 64, 32, new Raylib_cs.Color(255, 0, 0, 255));
        // Drawn last, since it lies within the red half and would be painted over otherwise.
        Raylib.ImageDrawRectangle(ref image, 0, 0, 16, 16, new Raylib_cs.Color(0, 255, 0, 255));
        Raylib.ExportImage(image, path);
        // The image's pixels are native memory that the garbage collector does not free, so they
        // are released by hand once the file is written.
        Raylib.UnloadImage(image);
        return path;
    }
}
