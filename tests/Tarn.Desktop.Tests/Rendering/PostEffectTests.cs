/*
 * Renders small scenes offscreen on the shared graphics thread and judges bloom and grade by
 * single pixels, mostly against the same scene without the effect. Each test builds an engine with
 * the effect set on its scene, and RgbaFrame.Render steps it once and reads the picture back at
 * the default 160 x 120. The pixel offsets in the bloom test depend on that size and on the
 * sphere's scale, so they must change together.
 */
namespace Tarn.Desktop.Tests;

/// <summary>The scene's bloom and grade, seen in the pixels of the finished picture.</summary>
[Collection("Window")]
public sealed class PostEffectTests(GraphicsThread gl)
{
    // A glowing sphere in the middle of a black view.
    private static Engine GlowingSphere(Bloom? bloom)
    {
        // Each call builds a new engine, so the frames compared share no state; a null bloom gives
        // the reference picture.
        return TestScenes.Build(false, s =>
        {
            var sphere = TestScenes.AddMesh(s, "Lamp", Vec3.Zero, new Color(1f, 0.85f, 0.6f), MeshShape.Sphere);
            sphere.Transform.LocalScale = new Vec3(3, 3, 3);
            sphere.SharedMaterial!.SetFloat(Material.Emission, 1f);
            s.Bloom = bloom;
        });
    }

    [WindowFact]
    public void An_emissive_sphere_with_bloom_brightens_the_black_round_it_and_only_with_bloom()
    {
        var plain = RgbaFrame.Render(gl, GlowingSphere(null));
        var glowing = RgbaFrame.Render(gl, GlowingSphere(new Bloom { Threshold = 0.8f, Intensity = 1.5f, Radius = 0.1f }));
        int cx = plain.Width / 2, cy = plain.Height / 2;
        // The sphere is 3 units across at 10 units: some 31 pixels of the 120 high view. Just outside it, and further.
        int[] gaps = [19, 24];
        // The sphere's radius is about 15.6 pixels, so these points lie some 3 and 8 pixels
        // outside its edge, on all four sides of the middle (80, 60).
        foreach (int gap in gaps)
            foreach (var (x, y) in new[] { (cx + gap, cy), (cx - gap, cy), (cx, cy + gap), (cx, cy - gap) })
            {
                var without = plain[x, y];
                var with = glowing[x, y];
                Assert.True(without.R < 3, $"without bloom ({x}, {y}) should be black, not {without}");
                // The margin of 12 tells a glow from rounding, and red above blue shows that it
                // carries the sphere's own colour.
                Assert.True(with.R > without.R + 12 && with.R > with.B, $"with bloom ({x}, {y}), {gap} pixels from the middle, should glow warm, not {with}");
            }
        // Nearer glows more; the corners, far from it, stay black.
        Assert.True(glowing[cx + 19, cy].R > glowing[cx + 24, cy].R, "the glow should fade with the distance from the sphere");
        Assert.True(glowing[2, 2].R < 3, $"the far corner should stay black, not {glowing[2, 2]}");

        // An intensity of nothing is no bloom; a threshold above every pixel leaves the black too.
        Assert.True(RgbaFrame.Render(gl, GlowingSphere(new Bloom { Intensity = 0f })).MeanDifference(plain) < 0.5, "a bloom of no intensity changed the picture");
        // No channel of the sphere's colour is above 1, so nothing should pass the threshold; the
        // strong intensity and wide radius would make any leak show at 24 pixels.
        var above = RgbaFrame.Render(gl, GlowingSphere(new Bloom { Threshold = 1f, Intensity = 10f, Radius = 0.5f }));
        Assert.True(above[cx + 24, cy].R < 3, $"a threshold of 1 should leave the sphere's own orange without glow, not {above[cx + 24, cy]}");
    }

    [WindowFact]
    public void A_huge_or_broken_bloom_is_held_to_its_range_and_draws()
    {
        // NaN compares false with every number, and the other two values are far too large. Only
        // the sphere's bright middle is asserted, not the values they are held to.
        var wide = RgbaFrame.Render(gl, GlowingSphere(new Bloom { Threshold = float.NaN, Intensity = 1e9f, Radius = 1e9f }));
        var centre = wide[wide.Width / 2, wide.Height / 2];
        Assert.True(centre.R > 200, $"the sphere should still be drawn under a held bloom, not {centre}");
    }

    /// <summary>
    /// The changes are worked out on the 0 to 1 scale: a stop doubles or halves 0.4 to 0.8 or 0.2;
    /// contrast 2 gives (0.4 - 0.5) x 2 + 0.5 = 0.3; no saturation leaves the weighted grey 0.235,
    /// about 42 of 255 lower. No result reaches 0 or 1, where clipping would hide an error.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float> Grades => new()
    {
        // what, exposure, contrast, saturation, vignette, expected change of the middle's red (x 255) from a red of 0.4
        { "nothing", 0f, 1f, 1f, 0f, 0f },
        { "a stop brighter", 1f, 1f, 1f, 0f, 0.4f },
        { "a stop darker", -1f, 1f, 1f, 0f, -0.2f },
        { "contrast 2 about mid grey", 0f, 2f, 1f, 0f, -0.1f },
        { "no saturation", 0f, 1f, 0f, 0f, 0.4f * 0.2126f + 0.2f * 0.7152f + 0.1f * 0.0722f - 0.4f },
        { "a vignette leaves the middle", 0f, 1f, 1f, 1f, 0f },
    };

    [WindowTheory]
    [MemberData(nameof(Grades))]
    public void The_grade_changes_the_picture_as_its_values_say(string what, float exposure, float contrast, float saturation, float vignette, float change)
    {
        // An unlit quad of one colour over the whole view.
        Engine Scene(ColorGrade? grade) => TestScenes.Build(true, s =>
        {
            // The channels differ so that removing the saturation moves the red; a grey would not
            // change.
            var quad = TestScenes.AddMesh(s, "Picture", Vec3.Zero, new Color(0.4f, 0.2f, 0.1f), MeshShape.Quad);
            quad.Transform.LocalScale = new Vec3(20, 12, 1);
            s.Grade = grade;
        });
        var plain = RgbaFrame.Render(gl, Scene(null));
        var graded = RgbaFrame.Render(gl, Scene(new ColorGrade { Exposure = exposure, Contrast = contrast, Saturation = saturation, Vignette = vignette }));
        var middle = graded[graded.Width / 2, graded.Height / 2];
        // The start is read from the ungraded frame, not assumed to be 102, and 3 levels are left
        // for rounding.
        Assert.True(Math.Abs(middle.R - (plain[plain.Width / 2, plain.Height / 2].R + change * 255f)) <= 3,
            $"{what}: the middle's red should change by {change * 255f:0}, from {plain[plain.Width / 2, plain.Height / 2]} to {middle}");
        var corner = graded[1, 1];
        // The quad reaches the corner, so without a vignette both pixels must match; with one, the
        // corner must fall below half.
        if (vignette > 0f) Assert.True(corner.R < middle.R / 2, $"{what}: the corner ({corner}) should be much darker than the middle ({middle})");
        else Assert.True(Math.Abs(corner.R - middle.R) <= 2, $"{what}: without a vignette the corner ({corner}) should be as the middle ({middle})");
    }

    [WindowFact]
    public void A_tint_multiplies_the_colours()
    {
        var engine = TestScenes.Build(true, s =>
        {
            var quad = TestScenes.AddMesh(s, "Picture", Vec3.Zero, Color.white, MeshShape.Quad);
            quad.Transform.LocalScale = new Vec3(20, 12, 1);
            s.Grade = new ColorGrade { Tint = new Color(1f, 0.5f, 0f) };
        });
        var frame = RgbaFrame.Render(gl, engine);
        var p = frame[frame.Width / 2, frame.Height / 2];
        // White makes the result the tint itself: 0.5 x 255 = 127.5, hence 128 give or take 2.
        Assert.True(p.R > 250 && Math.Abs(p.G - 128) <= 2 && p.B < 2, $"white under an orange tint should be orange, not {p}");
    }
}
