/*
 * Builds one scene using shadows, particles, text, a flipbook, a reflection, bloom and grading,
 * and measures the bytes that drawing three frames of it allocates, at high and at low quality.
 * The engine is stepped beforehand, so the scene stands still and its updates stay out of the
 * count. Three unmeasured frames come first on the same target, then three measured ones.
 */
namespace Tarn.Desktop.Tests;

/// <summary>A steady frame with every pass on allocates nothing on the thread that draws it.</summary>
[Collection("Window")]
public sealed class FrameAllocationTests(GraphicsThread gl)
{
    [WindowTheory]
    [InlineData("high")]
    [InlineData("low")]
    public void A_frame_with_shadows_bloom_grade_a_reflection_a_flipbook_and_a_label_in_two_scripts_allocates_nothing(string quality)
    {
        // Asserted so that an unknown quality name fails here and is not measured under a default
        // mode.
        Assert.True(QualityModes.TryParse(quality, out var mode));
        var engine = TestScenes.Build(false, s =>
        {
            TestScenes.AddMesh(s, "Ground", new Vec3(0, -2, 0), Color.white, MeshShape.Plane);
            for (int i = 0; i < 20; i++) TestScenes.AddMesh(s, "Box " + i, new Vec3(i % 5 - 2, -1.5f, i / 5), Color.red);
            var sun = s.CreateObject("Sun");
            sun.Transform.LocalEulerAngles = new Vec3(50, 30, 0);
            sun.AddComponent<DirectionalLight>().Shadows = true;
            s.CreateObject("Sparks").AddComponent<ParticleSystem>().Prewarm = true;
            var label = s.CreateObject("Sign").AddComponent<TextLabel>();
            label.Text = "湖★’ lake";
            var bird = s.CreateObject("Bird");
            bird.AddComponent<SpriteRenderer>();
            var flap = bird.AddComponent<SpriteAnimator>();
            var picture = new Texture { Name = "flap", Width = 64, Height = 32 };
            flap.Sheet = new Sprite { Name = "flap", Texture = picture };
            // Two columns cut the picture of 64 by 32 into two cells of 32 by 32.
            flap.Columns = 2;
            var water = TestScenes.AddMesh(s, "Water", new Vec3(0, -1.9f, 0), Color.blue, MeshShape.Plane);
            water.SceneObject.AddComponent<PlanarReflection>();
            s.Bloom = new Bloom();
            s.Grade = new ColorGrade { Vignette = 0.3f };
        });
        for (int i = 0; i < 5; i++) engine.Step(1f / 30f);
        long bytes = gl.Run(renderer =>
        {
            var preset = QualityModes.Preset(mode);
            // Size and samples come from the preset, so each quality is measured on a target made
            // to its own settings.
            var (width, height) = preset.SizeFor(160, 120);
            using var target = new OffscreenTarget(width, height, samples: preset.Samples);
            renderer.Quality = preset;
            try
            {
                // The first frames make what is made once (the shadow map, the glow's levels, the atlas, the layouts).
                for (int i = 0; i < 3; i++) target.Draw(renderer, engine);
                // The counter belongs to the calling thread, so both readings are taken inside
                // this call, on the thread that draws.
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 3; i++) target.Draw(renderer, engine);
                return GC.GetAllocatedBytesForCurrentThread() - before;
            }
            finally
            {
                // The renderer comes from the graphics thread, not from this test, so the quality
                // is put back even when a draw throws.
                renderer.Quality = RenderQuality.High;
            }
        });
        Assert.True(bytes == 0, $"three steady frames allocated {bytes} bytes on the drawing thread");
    }
}
