namespace Tarn.Desktop.Tests;

/// <summary>A directional light's shadows, seen in the pixels of a box over a plane.</summary>
[Collection("Window")]
public sealed class ShadowTests(GraphicsThread gl) : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tarn-tests", "shadow-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    // A camera above and in front of a grey plane, a blue box held over its middle, a light from straight above and a
    // little ambient light, so that every face of the box shows blue.
    private static Engine BoxOverPlane(bool shadows, out DirectionalLight sun, out MeshRenderer box, Action<Scene>? more = null)
    {
        DirectionalLight? light = null;
        MeshRenderer? cube = null;
        var engine = TestScenes.Build(false, s =>
        {
            var camera = s.Engine.MainCamera!.Transform;
            camera.LocalPosition = new Vec3(0, 7, -7);
            camera.LocalEulerAngles = new Vec3(45, 0, 0);
            var plane = TestScenes.AddMesh(s, "Ground", Vec3.Zero, new Color(0.8f, 0.8f, 0.8f), MeshShape.Plane);
            cube = TestScenes.AddMesh(s, "Box", new Vec3(0, 2f, 0), Color.blue);
            cube.Transform.LocalScale = new Vec3(1.5f, 1.5f, 1.5f);
            var ambient = s.CreateObject("Ambient").AddComponent<AmbientLight>();
            ambient.Intensity = 0.25f;
            var o = s.CreateObject("Sun");
            o.Transform.LocalEulerAngles = new Vec3(90, 0, 0);
            light = o.AddComponent<DirectionalLight>();
            light.Shadows = shadows;
            light.ShadowStrength = 1f;
            more?.Invoke(s);
        });
        sun = light!;
        box = cube!;
        return engine;
    }

    private static bool IsBox((byte R, byte G, byte B, byte A) p) => p.B > 50 && p.G < 10 && p.R < 10;

    // Pixels that the second frame has darker than the first by more than a few steps (a shadow), with their centre,
    // and how many it has lighter.
    private static (int Darker, System.Numerics.Vector2 Centre, int Brighter) Compare(RgbaFrame lit, RgbaFrame shaded)
    {
        int darker = 0, brighter = 0;
        float sx = 0, sy = 0;
        for (int y = 0; y < lit.Height; y++)
            for (int x = 0; x < lit.Width; x++)
            {
                int d = lit[x, y].G - shaded[x, y].G;
                if (d > 40)
                {
                    darker++;
                    sx += x;
                    sy += y;
                }
                else if (d < -3) brighter++;
            }
        return (darker, darker == 0 ? new System.Numerics.Vector2(float.NaN) : new System.Numerics.Vector2(sx / darker, sy / darker), brighter);
    }

    [WindowFact]
    public void A_box_over_a_plane_shades_the_plane_below_it_and_only_with_shadows_on()
    {
        var without = RgbaFrame.Render(gl, BoxOverPlane(false, out _, out _));
        var engine = BoxOverPlane(true, out var sun, out var box);
        var with = RgbaFrame.Render(gl, engine);

        var (darker, centre, brighter) = Compare(without, with);
        // The box's shadow is a square of 1.5 × 1.5 on the plane, of which the box hides a third from this view; nothing
        // gets lighter.
        Assert.True(darker > 120, $"with shadows only {darker} pixels of the plane got darker");
        Assert.True(brighter == 0, $"{brighter} pixels got brighter with shadows on");
        // The shadow lies straight below the box, on screen too.
        var boxOnScreen = with.Find(IsBox);
        Assert.True(centre.Y > boxOnScreen.Centre.Y + 5 && MathF.Abs(centre.X - boxOnScreen.Centre.X) < 3,
            $"the shadow (centred at {centre}) should lie straight below the box (at {boxOnScreen.Centre})");

        // A box that casts none leaves the plane as it was; so does a light whose shadow has no strength.
        box.CastShadows = false;
        Assert.Equal((0, 0), Changes(without, RgbaFrame.Render(gl, engine)));
        box.CastShadows = true;
        sun.ShadowStrength = 0f;
        Assert.Equal((0, 0), Changes(without, RgbaFrame.Render(gl, engine)));
    }

    private static (int Darker, int Brighter) Changes(RgbaFrame a, RgbaFrame b)
    {
        var (darker, _, brighter) = Compare(a, b);
        return (darker, brighter);
    }

    [WindowFact]
    public void A_wall_standing_on_the_plane_casts_a_shadow_that_touches_its_foot_and_the_plane_is_even_elsewhere()
    {
        // A light low from the left: the shadow of a thin wall standing on the plane runs to the right from its foot. A
        // thin caster is what a bias too large for it parts from its shadow.
        RgbaFrame Render(bool shadows)
        {
            var engine = BoxOverPlane(shadows, out var sun, out var wall);
            wall.Transform.LocalPosition = new Vec3(-1.5f, 0.75f, 0);
            wall.Transform.LocalScale = new Vec3(0.1f, 1.5f, 1.5f);
            sun.Transform.LocalEulerAngles = new Vec3(35, 90, 0);
            return RgbaFrame.Render(gl, engine);
        }
        var frame = Render(true);
        var lit = Render(false);

        // Right beside the wall's front right corner, where it stands on the plane, the plane is in shadow: the shadow
        // starts at the wall (no gap, no peter-panning).
        int bottom = 0;
        for (int y = 0; y < frame.Height; y++)
            for (int x = 0; x < frame.Width; x++)
                if (IsBox(frame[x, y])) bottom = y;
        for (int y = bottom - 3; y <= bottom - 1; y++)
        {
            int right = 0;
            for (int x = 0; x < frame.Width; x++)
                if (IsBox(frame[x, y])) right = x;
            var beside = frame[right + 2, y];
            Assert.True(beside.G + 40 < lit[right + 2, y].G, $"the plane right beside the wall's foot ({right + 2}, {y}) should be in shadow: {beside}, lit {lit[right + 2, y]}");
        }
        // Away from the shadow the plane is the same as without shadows at every pixel: no speckles of a surface
        // shadowing itself.
        int speckles = 0;
        for (int y = 0; y < frame.Height; y++)
            for (int x = 0; x < frame.Width / 4; x++)
                if (Math.Abs(frame[x, y].G - lit[x, y].G) > 3) speckles++;
        Assert.True(speckles == 0, $"{speckles} pixels of the plane's left part, where no shadow falls, changed with shadows on");
    }

    [WindowFact]
    public void A_material_shader_takes_the_shadow_through_shadowAt()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "ground.frag"), """
            #version 330
            in vec3 fragPosition;
            in vec3 fragNormal;
            out vec4 finalColor;
            void main() { finalColor = vec4(vec3(0.8) * shadowAt(fragPosition, fragNormal), 1.0); }
            """);
        RgbaFrame Render(bool shadows) => RgbaFrame.Render(gl, BoxOverPlane(shadows, out _, out _, s =>
        {
            s.Engine.Resources.Root = folder;
            s.Find("Ground")!.GetComponent<MeshRenderer>()!.SharedMaterial!.Shader = s.Engine.Resources.Load<FragmentShader>("ground");
        }));
        var (darker, brighter) = Changes(Render(false), Render(true));
        Assert.True(darker > 120 && brighter == 0, $"the shader's own ground got {darker} pixels darker and {brighter} brighter with shadows on");
    }
}
