namespace Tarn.Desktop.Tests;

/// <summary>Materials drawn by a fragment shader of their own: its uniforms, what settings reach, and what happens when it does not build.</summary>
[Collection("Window")]
public sealed class ShaderMaterialTests(GraphicsThread gl) : IDisposable
{
    // Pulses the material's _Tint with time at _Speed.
    private const string Pulse = """
        #version 330
        in vec2 fragTexCoord;
        uniform float time;
        uniform vec2 resolution;
        uniform vec4 _Tint;
        uniform float _Speed;
        out vec4 finalColor;
        void main()
        {
            float pulse = 0.5 + 0.5 * sin(time * _Speed);
            finalColor = vec4(_Tint.rgb * pulse, 1.0) + vec4(0.0 * resolution.x);
        }
        """;

    private const string Broken = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(undeclared, 1.0);
        }
        """;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "tarn-tests", "shaders-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [WindowTheory]
    [InlineData(MeshShape.Cube)]
    [InlineData(MeshShape.Quad)]
    public void A_shader_material_s_pixels_change_with_time_and_with_a_setting(MeshShape shape)
    {
        MaterialColorSetting? tint = null;
        MaterialFloatSetting? speed = null;
        var engine = Build(Pulse, shape, (s, renderer) =>
        {
            renderer.SharedMaterial!.SetColor("_Tint", Color.red);
            renderer.SharedMaterial.SetFloat("_Speed", 1f);
            tint = s.CreateObject("Tint").AddComponent<MaterialColorSetting>();
            tint.TargetRenderer = renderer;
            tint.ColorPropertyName = "_Tint";
            speed = s.CreateObject("Speed").AddComponent<MaterialFloatSetting>();
            speed.TargetRenderer = renderer;
            speed.FloatPropertyName = "_Speed";
        });
        var first = Centre(RgbaFrame.Render(gl, engine));
        for (int i = 0; i < 20; i++) engine.Step(1f / 30f);
        var later = Centre(RgbaFrame.Render(gl, engine));
        Assert.True(first.G < 10 && later.G < 10 && Math.Abs(first.R - later.R) > 20, $"a red pulse should change over time: {first} then {later}");
        // So a window may not keep this picture while the time goes on.
        Assert.True(gl.Run(r => r.ReadsTime), "the renderer does not say that its picture moves with the time");

        tint!.OnSettingChange("tint", "-16711936");
        var green = Centre(RgbaFrame.Render(gl, engine, step: false));
        Assert.True(green.G > 20 && green.R < 10, $"the tint setting should turn the pulse green, not {green}");

        // Stopped at time t, the pulse holds still from frame to frame.
        speed!.OnSettingChange("speed", "0");
        var stillA = Centre(RgbaFrame.Render(gl, engine));
        var stillB = Centre(RgbaFrame.Render(gl, engine));
        Assert.True(Math.Abs(stillA.G - 128) <= 2 && stillA == stillB, $"at speed 0 the pulse should hold at half: {stillA} then {stillB}");
    }

    // Shows the fraction of the shader's time in red and its period, in hours, in green.
    private const string Clock = """
        #version 330
        uniform float time;
        uniform float timePeriod;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(fract(time), timePeriod / 3600.0, 0.0, 1.0);
        }
        """;

    [WindowFact]
    public void After_a_month_the_shader_s_time_still_moves_in_fine_steps_as_it_wraps_at_the_period_it_is_told()
    {
        var engine = Build(Clock, MeshShape.Quad, (s, _) => s.Engine.Time.MaximumDeltaTime = 1e7f);
        // Thirty days and 0.3 s: as a float of seconds since the start that is 2592000.25, a quarter of a second off.
        engine.Step(30 * 86400f);
        engine.Step(0.3f);

        var shown = Centre(RgbaFrame.Render(gl, engine, step: false));

        Assert.True(Math.Abs(shown.R - 0.3 * 255) <= 2, $"fract(time) should be 0.3 after 30 days and 0.3 s, not {shown.R / 255.0:0.000}");
        Assert.True(shown.G >= 253, $"timePeriod should be an hour (3600 s), not {shown.G / 255.0 * 3600:0} s");
    }

    [WindowFact]
    public void A_shader_that_does_not_compile_is_logged_once_and_the_plain_material_drawn()
    {
        var log = new MemoryLogSink();
        var engine = Build(Broken, MeshShape.Cube, (s, _) => s.Engine.Log.AddSink(log));
        RgbaFrame.Render(gl, engine);
        var frame = RgbaFrame.Render(gl, engine);
        Assert.True(frame.Find(RgbaFrame.IsRed).Count > 300, "the cube with the broken shader was not drawn in its plain red");
        // The plain material takes no time: a window may keep its picture.
        Assert.False(gl.Run(r => r.ReadsTime));
        var warning = Assert.Single(log.OfLevel(LogLevel.Warning));
        Assert.Contains("does not compile", warning.Message);
        Assert.Contains("pulse.frag(5,", warning.Message);
    }

    [Theory]
    [InlineData("0:12(5): error: `undeclared' undeclared", 12, 5, "error: `undeclared' undeclared")]
    [InlineData("0(7) : error C1008: undefined variable \"x\"", 7, 0, "error C1008: undefined variable \"x\"")]
    [InlineData("ERROR: 0:3: 'y' : undeclared identifier", 3, 0, "'y' : undeclared identifier")]
    [InlineData("internal compiler error", 0, 0, "internal compiler error")]
    public void Compiler_messages_of_each_driver_give_their_line_and_column(string log, int line, int column, string text)
    {
        var m = Assert.Single(ShaderCompiler.Parse(log + "\n"));
        Assert.Equal((line, column, text), (m.Line, m.Column, m.Text));
    }

    // A cube or quad at the centre with a red material drawn by the shader written to shaders/pulse.frag.
    private Engine Build(string source, MeshShape shape, Action<Scene, MeshRenderer> more)
    {
        Directory.CreateDirectory(Path.Combine(folder, "shaders"));
        File.WriteAllText(Path.Combine(folder, "shaders", "pulse.frag"), source);
        return TestScenes.Build(false, s =>
        {
            s.Engine.Resources.Root = folder;
            var renderer = TestScenes.AddMesh(s, "Shaded", Vec3.Zero, Color.red, shape);
            renderer.Transform.LocalScale = new Vec3(4, 4, 4);
            renderer.SharedMaterial!.Shader = s.Engine.Resources.Load<FragmentShader>("shaders/pulse");
            more(s, renderer);
        });
    }

    private static (byte R, byte G, byte B, byte A) Centre(RgbaFrame f) => f[f.Width / 2, f.Height / 2];
}
