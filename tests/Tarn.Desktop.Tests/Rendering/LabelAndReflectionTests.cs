namespace Tarn.Desktop.Tests;

/// <summary>Labels that keep inside their box, and a mirror plane that shows what stands above it.</summary>
[Collection("Window")]
public sealed class LabelAndReflectionTests(GraphicsThread gl) : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tarn-tests", "mirror-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [WindowTheory]
    [InlineData(false, 10f, 0f)]
    [InlineData(true, 6f, 5f)]
    public void A_label_keeps_a_long_text_inside_its_box(bool wrap, float maxWidth, float maxHeight)
    {
        TextLabel? label = null;
        var engine = TestScenes.Build(true, s =>
        {
            // The orthographic camera shows 10 units over 120 pixels: 12 pixels a unit.
            label = s.CreateObject("Sign").AddComponent<TextLabel>();
            label.Text = "Good evening, Tarn lake";
            label.FontSize = 2f;
            label.Color = Color.red;
            label.MaxWidth = maxWidth;
            label.MaxHeight = maxHeight;
            label.Wrap = wrap;
        });
        var (left, right, top, bottom) = Extent(RgbaFrame.Render(gl, engine));
        float boxWidth = maxWidth * 12, boxHeight = maxHeight * 12;
        Assert.True(right - left <= boxWidth + 1 && right - left > boxWidth * 0.6f, $"the text spans {right - left} pixels across; its box is {boxWidth}");
        if (maxHeight > 0) Assert.True(bottom - top <= boxHeight + 1, $"the text spans {bottom - top} pixels down; its box is {boxHeight}");
        // Wrapped, it takes more than one line (a line is at most 2 units, 24 pixels, high).
        if (wrap) Assert.True(bottom - top > 24, $"wrapped, the text should take several lines, not {bottom - top} pixels");

        label!.MaxWidth = 0f;
        label.MaxHeight = 0f;
        var (l2, r2, _, _) = Extent(RgbaFrame.Render(gl, engine, width: 640));
        Assert.True(r2 - l2 > boxWidth * 1.5f, $"without a box the text should run at its full size, not {r2 - l2} pixels");
    }

    // A red cube standing on a mirror whose shader shows the reflection alone, seen from above and in front.
    private Engine MirrorScene(out MeshRenderer cube, out PlanarReflection mirror)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "mirror.frag"), """
            #version 330
            uniform sampler2D reflection;
            uniform vec2 resolution;
            out vec4 finalColor;
            void main() { finalColor = vec4(texture(reflection, gl_FragCoord.xy / resolution).rgb, 1.0); }
            """);
        MeshRenderer? red = null;
        PlanarReflection? plane = null;
        var engine = TestScenes.Build(false, s =>
        {
            s.Engine.Resources.Root = folder;
            s.Engine.MainCamera!.Transform.LocalPosition = new Vec3(0, 3, -10);
            s.Engine.MainCamera.Transform.LocalEulerAngles = new Vec3(15, 0, 0);
            red = TestScenes.AddMesh(s, "Cube", new Vec3(0, 0.5f, 0), Color.red);
            var water = TestScenes.AddMesh(s, "Water", Vec3.Zero, Color.blue, MeshShape.Plane);
            water.Transform.LocalScale = new Vec3(3, 1, 3);
            water.SharedMaterial!.Shader = s.Engine.Resources.Load<FragmentShader>("mirror");
            plane = water.SceneObject.AddComponent<PlanarReflection>();
        });
        (cube, mirror) = (red!, plane!);
        return engine;
    }

    [WindowFact]
    public void A_planar_reflection_shows_what_stands_above_the_mirror_below_it()
    {
        var engine = MirrorScene(out _, out var mirror);
        var reflected = RgbaFrame.Render(gl, engine).Find(RgbaFrame.IsRed);
        mirror.Enabled = false;
        var plain = RgbaFrame.Render(gl, engine).Find(RgbaFrame.IsRed);
        // The cube stands on the mirror: its reflection hangs below it, as much red again.
        Assert.True(plain.Count > 80 && reflected.Count > plain.Count * 1.6f && reflected.Centre.Y > plain.Centre.Y + 4,
            $"the cube drew {plain.Count} red pixels centred at {plain.Centre}; with its reflection {reflected.Count} centred at {reflected.Centre}");
    }

    [WindowFact]
    public void At_low_quality_the_reflection_is_a_picture_late_at_most_and_the_renderer_says_when_it_is()
    {
        var engine = MirrorScene(out var cube, out _);
        // The red of the cube and of its reflection in three pictures: before the cube goes, and two after.
        var (reds, behind) = gl.Run(renderer =>
        {
            renderer.Quality = RenderQuality.Low;
            try
            {
                var counts = new int[3];
                var late = new bool[3];
                using var target = new OffscreenTarget(160, 120, samples: 1);
                // Up to a picture that showed the reflection late, so that the next draws it afresh.
                for (int i = 0; i < 2 && !renderer.ReflectionBehind; i++) target.Draw(renderer, engine);
                Assert.True(renderer.ReflectionBehind, "no picture at low quality showed its reflection late");
                for (int i = 0; i < 3; i++)
                {
                    if (i == 1) cube.SceneObject.SetActive(false);
                    engine.Step(1f / 30f);
                    target.Draw(renderer, engine);
                    late[i] = renderer.ReflectionBehind;
                    var image = target.ReadImage();
                    try { counts[i] = RgbaFrame.FromImage(image).Find(RgbaFrame.IsRed).Count; }
                    finally { Raylib_cs.Raylib.UnloadImage(image); }
                }
                return (counts, late);
            }
            finally
            {
                renderer.Quality = RenderQuality.High;
            }
        });
        // Pictures 1 and 3 draw the reflection, 2 shows picture 1's: the cube gone, its reflection lingers one picture.
        Assert.Equal([false, true, false], behind);
        Assert.True(reds[0] > 40 && reds[1] > 5 && reds[2] == 0, $"red pixels: {reds[0]} with the cube, {reds[1]} the picture after it went, {reds[2]} the next");
    }

    // The box of the red pixels: left, right, top, bottom.
    private static (int Left, int Right, int Top, int Bottom) Extent(RgbaFrame f)
    {
        int left = f.Width, right = -1, top = f.Height, bottom = -1;
        for (int y = 0; y < f.Height; y++)
            for (int x = 0; x < f.Width; x++)
                if (f[x, y].R > 100)
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                    top = Math.Min(top, y);
                    bottom = Math.Max(bottom, y);
                }
        return (left, right, top, bottom);
    }
}
