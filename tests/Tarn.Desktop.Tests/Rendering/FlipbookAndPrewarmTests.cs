/*
 * Draws small scenes and reads their pixels to check that a flipbook changes frame at the right
 * time and that a prewarmed particle system is full from the start. Picture paints PNG files into
 * a temporary folder, which the flipbook scene sets as its resource root so that sprites load by
 * file name without the extension. Dispose removes that folder after each test.
 */
using Raylib_cs;

namespace Tarn.Desktop.Tests;

/// <summary>A flipbook sprite's frames and a prewarmed particle system, in the pixels of the frames they draw.</summary>
[Collection("Window")]
public sealed class FlipbookAndPrewarmTests(GraphicsThread gl) : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tarn-tests", "flipbook-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The particle test paints no picture, so the folder may never have been made, and Delete
        // would throw.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    // A picture of cells side by side, each of one colour.
    private string Picture(string name, params Raylib_cs.Color[] cells) => gl.Run(_ =>
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, name + ".png");
        // The whole image starts in the first cell's colour, so the loop begins at 1: two cells
        // give 64 by 32 pixels, the second painted from x = 32.
        var image = Raylib.GenImageColor(32 * cells.Length, 32, cells[0]);
        for (int i = 1; i < cells.Length; i++) Raylib.ImageDrawRectangle(ref image, 32 * i, 0, 32, 32, cells[i]);
        Raylib.ExportImage(image, path);
        // Raylib keeps the image in native memory that the garbage collector does not free; what
        // the test needs is the exported file.
        Raylib.UnloadImage(image);
        return path;
    });

    private static readonly Raylib_cs.Color Red = new(255, 0, 0, 255), Green = new(0, 255, 0, 255);

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_two_frame_flipbook_at_two_frames_a_second_shows_its_first_frame_at_0_s_and_its_second_at_0_66_s(bool sheet)
    {
        // The same red and green frames come either as one sheet cut into columns or as two
        // pictures listed one by one, and both must behave alike.
        if (sheet) Picture("flap", Red, Green);
        else
        {
            Picture("up", Red);
            Picture("down", Green);
        }
        var engine = TestScenes.Build(true, s =>
        {
            s.Engine.Resources.Root = folder;
            var bird = s.CreateObject("Bird");
            bird.Transform.LocalScale = new Vec3(20, 20, 1);
            bird.AddComponent<SpriteRenderer>();
            var flap = bird.AddComponent<SpriteAnimator>();
            flap.FramesPerSecond = 2f;
            if (sheet)
            {
                flap.Sheet = s.Engine.Resources.Load<Sprite>("flap");
                flap.Columns = 2;
            }
            else flap.Frames.AddRange([s.Engine.Resources.Load<Sprite>("up"), s.Engine.Resources.Load<Sprite>("down")]);
        });
        // The first frame, before any time has passed.
        engine.Step(0f);
        var first = RgbaFrame.Render(gl, engine, step: false);
        // 20 steps of 0.033 s make 0.66 s. At two frames a second each frame lasts 0.5 s, so the
        // second shows from 0.5 s to 1 s.
        for (int i = 0; i < 20; i++) engine.Step(0.033f);
        var later = RgbaFrame.Render(gl, engine, step: false);
        var a = first[first.Width / 2, first.Height / 2];
        var b = later[later.Width / 2, later.Height / 2];
        Assert.True(a.R > 200 && a.G < 30, $"at 0 s the first frame (red) should show, not {a}");
        Assert.True(b.G > 200 && b.R < 30, $"at 0.66 s the second frame (green) should show, not {b}");
        // A sheet's cell shows nothing of the cell beside it, even at its edge.
        if (sheet)
        {
            var bird = later.Find(p => p.G > 200 && p.R < 30);
            // Sampling across the cell's edge would mix in red from the first cell, so a single
            // pixel above 60 in red is a failure.
            var bleed = later.Find(p => p.R > 60);
            Assert.True(bird.Count > 500 && bleed.Count == 0, $"the second cell drew {bird.Count} green pixels and {bleed.Count} with red in them");
        }
    }

    [WindowFact]
    public void A_prewarmed_particle_system_has_particles_in_frame_1()
    {
        // The two scenes differ in Prewarm alone. At 30 particles a second living 4 s, a settled
        // system holds about 120, while a cold one starts from none.
        Engine Scene(bool prewarm) => TestScenes.Build(false, s =>
        {
            var sparks = s.CreateObject("Sparks").AddComponent<ParticleSystem>();
            sparks.EmissionRateOverTime = 30f;
            sparks.StartLifetime = 4f;
            sparks.StartSize = 0.4f;
            sparks.StartSpeed = 0.8f;
            sparks.Spread = 1f;
            sparks.Prewarm = prewarm;
        });
        int Lit(RgbaFrame f) => f.Find(p => p.R > 40).Count;
        var cold = RgbaFrame.Render(gl, Scene(false));
        var warm = RgbaFrame.Render(gl, Scene(true));
        Assert.True(Lit(cold) < 30, $"without a prewarm the first frame should show a spark or so, not {Lit(cold)} lit pixels");
        Assert.True(Lit(warm) > 300, $"a prewarmed system should fill its first frame, not {Lit(warm)} lit pixels");
    }
}
