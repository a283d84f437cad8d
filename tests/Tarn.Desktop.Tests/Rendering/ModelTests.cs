/*
 * Writes a cube as a model file into a temporary folder, loads it through the engine's resources
 * and checks the pixels it gives. One test covers the place and colour for three file kinds, the
 * other the renderer's model count across a scene change. Frames come from RgbaFrame.Render, which
 * steps the engine and then draws on the shared graphics thread.
 */
namespace Tarn.Desktop.Tests;

/// <summary>Model files drawn by a mesh renderer: where they are placed, in their own colour, and freed with their scene.</summary>
[Collection("Window")]
public sealed class ModelTests(GraphicsThread gl) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case gets a folder of its own and no
    /// case can load a file that another one wrote.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tarn-tests", "models-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, which would be the case if a test failed
        // before it wrote its cube.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    public static TheoryData<string, float, float, string> Placements => new()
    {
        // file kind, model x, y, where it must appear
        { ".gltf", 3, 0, "right" }, { ".glb", -3, 0, "left" }, { ".obj", 0, 2.5f, "upper" }, { ".glb", 0, -2.5f, "lower" },
    };

    [WindowTheory]
    [MemberData(nameof(Placements))]
    public void A_model_file_appears_where_it_is_placed_in_its_own_colour(string extension, float x, float y, string where)
    {
        TestModels.WriteCube(Path.Combine(folder, "models"), "box", extension, Color.red);
        var engine = TestScenes.Build(false, s =>
        {
            s.Engine.Resources.Root = folder;
            var o = s.CreateObject("Box");
            o.Transform.LocalPosition = new Vec3(x, y, 0);
            o.Transform.LocalScale = new Vec3(2, 2, 2);
            o.Transform.LocalEulerAngles = new Vec3(20, 30, 0);
            // The path is relative to Resources.Root and has no extension. Throwing on null
            // reports a failed load as such, not as a frame without red pixels.
            o.AddComponent<MeshRenderer>().Model = s.Engine.Resources.Load<Model>("models/box")
                ?? throw new InvalidOperationException("the test model did not load");
        });
        var frame = RgbaFrame.Render(gl, engine);
        var (count, c) = frame.Find(RgbaFrame.IsRed);
        Assert.True(count > 150, $"the {extension} model drew only {count} red pixels");
        // On the default 160 x 120 frame, right means beyond x 96, left below 64, upper above row
        // 48 and lower below row 72.
        bool ok = where switch
        {
            "right" => c.X > frame.Width * 0.6f,
            "left" => c.X < frame.Width * 0.4f,
            "upper" => c.Y < frame.Height * 0.4f,
            _ => c.Y > frame.Height * 0.6f,
        };
        Assert.True(ok, $"the {extension} model at ({x}, {y}) should be in the {where} part of the frame; its pixels are centred at {c}");
    }

    [WindowFact]
    public void A_model_leaves_memory_with_the_scene_that_used_it()
    {
        TestModels.WriteCube(Path.Combine(folder, "models"), "box", ".glb", Color.red);
        var engine = new Engine(randomSeed: 1);
        engine.Resources.Root = folder;
        engine.SceneList.Add(new SceneEntry("with a model", s =>
        {
            TestScenes.AddCamera(s, new Vec3(0, 0, -10), Vec3.Zero, orthographic: false);
            s.CreateObject("Box").AddComponent<MeshRenderer>().Model = s.Engine.Resources.Load<Model>("models/box");
        }));
        engine.SceneList.Add(new SceneEntry("without", s => TestScenes.AddCamera(s, new Vec3(0, 0, -10), Vec3.Zero, orthographic: false)));

        // The renderer is shared with other tests, so only the change from this starting count
        // says anything.
        int before = gl.Run(r => r.ModelCount);
        engine.LoadScene(0);
        Assert.True(RgbaFrame.Render(gl, engine).Find(RgbaFrame.IsRed).Count > 100, "the model was not drawn");
        // Drawing a second time before counting shows that the model is kept and not added once
        // per frame.
        RgbaFrame.Render(gl, engine);
        Assert.Equal(before + 1, gl.Run(r => r.ModelCount));

        engine.LoadScene(1);
        RgbaFrame.Render(gl, engine);
        Assert.Equal(before, gl.Run(r => r.ModelCount));
    }
}
