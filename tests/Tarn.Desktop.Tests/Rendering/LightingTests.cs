/*
 * Builds small scenes with chosen lights, fog or glows, draws them on the graphics thread and
 * compares single pixels. Build hands the new scene to a callback that fills it, and AddLight adds
 * the lights there. The sample points are fixed offsets from the middle of the picture, so they
 * rest on the objects' sizes and places and on the default picture size; a change to one of these
 * needs new offsets.
 */
namespace Tarn.Desktop.Tests;

/// <summary>Light components, emission, fog and additive glows, seen in the pixels of small scenes.</summary>
[Collection("Window")]
public sealed class LightingTests(GraphicsThread gl)
{
    [WindowFact]
    public void A_sphere_lit_from_plus_x_is_brighter_on_its_plus_x_side_and_shades_smoothly()
    {
        var engine = TestScenes.Build(false, s =>
        {
            var sphere = TestScenes.AddMesh(s, "Ball", Vec3.Zero, Color.white, MeshShape.Sphere);
            // The samples run from 20 pixels left of the middle to 22 right of it, and the sphere
            // must cover them all.
            sphere.Transform.LocalScale = new Vec3(6, 6, 6);
            // The sun's +z points to −x: it shines from +x.
            AddLight<DirectionalLight>(s, "Sun", new Vec3(0, -90, 0), Color.white, 1f);
            // A tenth of white is about 26 of 255, which leaves the dark side under its limit of
            // 40.
            AddLight<AmbientLight>(s, "Sky", Vec3.Zero, Color.white, 0.1f);
        });
        var frame = RgbaFrame.Render(gl, engine);
        int cy = frame.Height / 2, cx = frame.Width / 2;
        // Across the lit half, from the middle toward +x, the light grows at every step: no flat facets.
        int[] xs = [cx + 4, cx + 10, cx + 16, cx + 22];
        var levels = xs.Select(x => frame[x, cy].R).ToArray();
        // Two samples on one flat facet would be equally bright and fail the required rise of more
        // than 5 levels.
        for (int i = 1; i < levels.Length; i++)
            Assert.True(levels[i] > levels[i - 1] + 5, $"brightness across the sphere toward +x should rise at every step: {string.Join(", ", levels)}");
        var far = frame[cx - 20, cy].R;
        Assert.True(levels[^1] > 150 && far < 40, $"the +x side should be bright ({levels[^1]}) and the −x side dark ({far})");
    }

    [WindowFact]
    public void An_emissive_object_is_as_bright_in_the_dark_as_in_light()
    {
        var colour = new Color(0.8f, 0.6f, 0.2f);
        (byte R, byte G, byte B, byte A) Lit(bool bright, float emission)
        {
            // A fresh scene for each call, differing only in the lights' intensity and the
            // emission. In the dark the lights are still there, at intensity 0.
            var engine = TestScenes.Build(false, s =>
            {
                var moon = TestScenes.AddMesh(s, "Moon", Vec3.Zero, colour, MeshShape.Sphere);
                moon.Transform.LocalScale = new Vec3(5, 5, 5);
                moon.SharedMaterial!.SetFloat(Material.Emission, emission);
                AddLight<AmbientLight>(s, "Ambient", Vec3.Zero, Color.white, bright ? 0.7f : 0f);
                AddLight<DirectionalLight>(s, "Sun", new Vec3(30, 20, 0), Color.white, bright ? 1.2f : 0f);
            });
            var f = RgbaFrame.Render(gl, engine);
            // Eight pixels right of and above the middle, which is still on the sphere.
            return f[f.Width / 2 + 8, f.Height / 2 - 8];
        }
        var dark = Lit(bright: false, emission: 1f);
        var light = Lit(bright: true, emission: 1f);
        Assert.True(Math.Abs(dark.R - light.R) <= 2 && Math.Abs(dark.G - light.G) <= 2 && Math.Abs(dark.B - light.B) <= 2,
            $"an emissive sphere is {dark} in the dark and {light} in light");
        // 0.8 * 255 = 204. The comparison above shows only that the two pictures agree, not that
        // the colour is the right one.
        Assert.True(Math.Abs(dark.R - 204) <= 3, $"an emissive sphere should show its own colour, not {dark}");
        // The control case: without emission the same scene must be black, or the lights were not
        // really off.
        var plain = Lit(bright: false, emission: 0f);
        Assert.True(plain.R < 10, $"a sphere that does not glow should be black in the dark, not {plain}");
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Fog_brings_a_far_object_toward_the_fog_colour(bool sprite)
    {
        var fogColour = new Color(0.2f, 0.4f, 1f);
        var engine = TestScenes.Build(false, s =>
        {
            s.Fog = new Fog { Color = fogColour, Start = 5f, End = 120f };
            AddLight<AmbientLight>(s, "Ambient", Vec3.Zero, Color.white, 1f);
            // The two stand 10 and 80 units from the camera, both between the fog's start and end.
            // 1.5 / 10 and 12 / 80 are both 0.15, which puts them equally far from the middle.
            foreach (var (name, x, z) in new[] { ("Near", -1.5f, 0f), ("Far", 12f, 70f) })
            {
                var o = s.CreateObject(name);
                o.Transform.LocalPosition = new Vec3(x, 0, z);
                // Near the size is 2 and far it is 16; 2 / 10 and 16 / 80 are both 0.2, so they
                // look equally large.
                float size = 2f + z / 10f * 2f;
                o.Transform.LocalScale = new Vec3(size, size, size);
                if (sprite)
                {
                    var picture = o.AddComponent<SpriteRenderer>();
                    picture.Sprite = new Sprite { Name = "white", Texture = new Texture { Name = "white", Width = 100, Height = 100 } };
                    picture.Color = Color.red;
                }
                else
                {
                    var mesh = o.AddComponent<MeshRenderer>();
                    mesh.SharedMaterial = new Material { Name = name, Color = Color.red };
                }
            }
            s.Engine.MainCamera!.BackgroundColor = Color.black;
        });
        var frame = RgbaFrame.Render(gl, engine);
        // Both are centred 16 pixels from the middle, the near one to the left.
        var nearPixel = frame[frame.Width / 2 - 16, frame.Height / 2];
        // Half hidden in the fog, some of the far one's red remains.
        var farPixel = frame[frame.Width / 2 + 16, frame.Height / 2];
        // This has to come first. Black is 408 from the fog colour and pure red 561, so an empty
        // background pixel could pass for a fogged object in the comparison below.
        Assert.True(farPixel.R > 60, $"the far {(sprite ? "sprite" : "cube")} was not drawn where expected: {farPixel}");
        // The sum of the three channel differences; the fog colour is (51, 102, 255) in bytes, and
        // alpha is left out.
        double Distance((byte R, byte G, byte B, byte A) p) =>
            Math.Abs(p.R - fogColour.r * 255) + Math.Abs(p.G - fogColour.g * 255) + Math.Abs(p.B - fogColour.b * 255);
        Assert.True(Distance(farPixel) < Distance(nearPixel) - 150,
            $"the far {(sprite ? "sprite" : "cube")} ({farPixel}) should be much nearer the fog colour than the near one ({nearPixel})");
    }

    [WindowFact]
    public void An_additive_glow_brightens_what_is_behind_it()
    {
        var engine = TestScenes.Build(false, s =>
        {
            s.Engine.MainCamera!.BackgroundColor = Color.red;
            var o = s.CreateObject("Glow");
            o.Transform.LocalScale = new Vec3(4, 4, 1);
            var glow = o.AddComponent<SpriteRenderer>();
            glow.Sprite = new Sprite { Name = "white", Texture = new Texture { Name = "white", Width = 100, Height = 100 } };
            // Added at 0.6, green gives 0.6 * 255 = 153 and leaves the red at 255. Ordinary
            // blending would cut the red to 0.4 * 255 = 102 and fail the check.
            glow.Color = new Color(0f, 1f, 0f, 0.6f);
            glow.Additive = true;
        });
        var frame = RgbaFrame.Render(gl, engine);
        var centre = frame[frame.Width / 2, frame.Height / 2];
        Assert.True(centre.R > 245 && centre.G is > 140 and < 165, $"green added at 60 % over red should give a bright orange, not {centre}");
    }

    private static T AddLight<T>(Scene s, string name, Vec3 euler, Color colour, float intensity) where T : Light, new()
    {
        var o = s.CreateObject(name);
        // Lights are aimed by rotation alone and stay at the object's default position.
        o.Transform.LocalEulerAngles = euler;
        var light = o.AddComponent<T>();
        light.Color = colour;
        light.Intensity = intensity;
        // An ambient light has a second colour for the ground; setting both alike keeps one tint
        // for the whole light.
        if (light is AmbientLight ambient) ambient.GroundColor = colour;
        return light;
    }
}
