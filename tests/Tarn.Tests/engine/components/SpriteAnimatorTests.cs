/*
 * Checks which sprite a SpriteAnimator puts on the SpriteRenderer beside it as time passes. Frames
 * come either from a list of sprites or from one sheet cut into rows and columns, and the tests
 * read the result from the renderer after each Step. Build sets up the object and hands back
 * engine, animator and renderer. Two tests also cover the MaxFrames limit, which refuses a scene
 * file but only shortens a sheet.
 */
namespace Tarn.Tests;

public sealed class SpriteAnimatorTests
{
    /// <summary>
    /// 120 x 80 pixels cut into 3 columns and 2 rows gives square cells of 40 pixels, the numbers
    /// the sheet test expects.
    /// </summary>
    private static readonly Texture Picture = new() { Name = "sheet", Width = 120, Height = 80 };

    /// <summary>
    /// Makes a separate sprite with a texture of its own, so that Array.IndexOf can tell which
    /// frame is on show.
    /// </summary>
    private static Sprite Frame(string name) => new() { Name = name, Texture = new Texture { Name = name, Width = 10, Height = 10 } };

    /// <summary>
    /// The settings are applied during the scene's build, before the first step. The seed is fixed,
    /// so a random start gives the same frames on every run.
    /// </summary>
    private static (Engine Engine, SpriteAnimator Animator, SpriteRenderer Renderer) Build(Action<SpriteAnimator> set)
    {
        var e = new Engine(randomSeed: 3);
        SpriteAnimator? animator = null;
        e.CreateScene("s", s =>
        {
            var o = s.CreateObject("Bird");
            o.AddComponent<SpriteRenderer>();
            animator = o.AddComponent<SpriteAnimator>();
            set(animator);
        });
        return (e, animator!, animator!.SceneObject.GetComponent<SpriteRenderer>()!);
    }

    /// <summary>
    /// At 4 frames a second the steps end at 0.1, 0.25, 0.5, 0.75, 1, 1.25 and 1.5 s. At 0.75 s the
    /// frame number is 3, which wraps to 0 when looping and otherwise stays at the last frame, 2.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 0, 1, 2, 0, 1, 2, 0 })]
    [InlineData(false, new[] { 0, 1, 2, 2, 2, 2, 2 })]
    public void Frames_play_at_their_rate_looping_or_once(bool loop, int[] expected)
    {
        var frames = new[] { Frame("a"), Frame("b"), Frame("c") };
        var (e, animator, renderer) = Build(a =>
        {
            a.Frames.AddRange(frames);
            a.FramesPerSecond = 4f;
            a.Loop = loop;
        });
        // A frame every 0.25 s: at 0.1 s the first, at 0.25 s the second, and on.
        var seen = new List<int>();
        foreach (float dt in (float[])[0.1f, 0.15f, 0.25f, 0.25f, 0.25f, 0.25f, 0.25f])
        {
            e.Step(dt);
            seen.Add(Array.IndexOf(frames, renderer.Sprite));
        }
        Assert.Equal(expected, seen);
        Assert.Equal(expected[^1], animator.CurrentFrame);
    }

    [Fact]
    public void A_sheet_is_cut_into_cells_left_to_right_top_to_bottom()
    {
        // At 40 pixels per unit a cell of 40 pixels measures 1 x 1 in the world, as checked at the
        // end. Using the whole sheet's size instead would give 3 x 2.
        var sheet = new Sprite { Name = "flap", Texture = Picture, PixelsPerUnit = 40 };
        var (e, _, renderer) = Build(a =>
        {
            a.Sheet = sheet;
            a.Rows = 2;
            a.Columns = 3;
            // One fewer than the six cells, so the last cell, at (80, 40), must not be shown and
            // the sixth reading is back at the first cell.
            a.FrameCount = 5;
            a.FramesPerSecond = 4f;
        });
        var regions = new List<PixelRect?>();
        for (int i = 0; i < 6; i++)
        {
            // The short first step puts the readings at 0.01, 0.26, 0.51 s and so on, just after
            // each change of frame, where rounding cannot tip them to the wrong side.
            e.Step(i == 0 ? 0.01f : 0.25f);
            regions.Add(renderer.Sprite!.Region);
            // The cells are regions of one texture, not textures of their own.
            Assert.Same(Picture, renderer.Sprite.Texture);
        }
        Assert.Equal([new PixelRect(0, 0, 40, 40), new(40, 0, 40, 40), new(80, 0, 40, 40), new(0, 40, 40, 40), new(40, 40, 40, 40), new(0, 0, 40, 40)], regions);
        Assert.Equal(new Vec2(1, 1), renderer.Sprite!.WorldSize);
    }

    [Fact]
    public void Copies_with_a_random_start_do_not_flap_in_step()
    {
        var frames = new[] { Frame("up"), Frame("mid"), Frame("down"), Frame("mid2") };
        var (e, animator, _) = Build(a =>
        {
            a.Frames.AddRange(frames);
            a.FramesPerSecond = 8f;
            a.RandomStart = true;
        });
        var copies = new List<SpriteRenderer>();
        // The copies are made before the first step, so none of them inherits a playing position
        // from the original.
        for (int i = 0; i < 12; i++) copies.Add(e.Clone(animator.SceneObject).GetComponent<SpriteRenderer>()!);
        // 0.01 s at 8 frames a second is 0.08 of a frame, so time passing does not explain
        // different frames; they must come from the random start.
        e.Step(0.01f);
        var shown = copies.Select(c => Array.IndexOf(frames, c.Sprite)).ToList();
        // An index of -1 would mean a copy shows no sprite, or one that is not in the list.
        Assert.DoesNotContain(-1, shown);
        Assert.True(shown.Distinct().Count() >= 3, $"twelve copies should show different frames, not {string.Join(", ", shown)}");
    }

    [Fact]
    public void A_scene_file_may_name_frames_by_path_and_is_refused_past_the_most_frames()
    {
        using var sprites = new SpriteFolder();
        var e = new Engine(randomSeed: 1);
        e.Resources.Root = sprites.Root;
        var reader = SceneFileReader.For(e);
        var definition = reader.Parse("""
            { "objects": [ { "name": "Bird", "components": [ { "type": "SpriteRenderer" },
              { "type": "SpriteAnimator", "Frames": ["bgs/01", "bgs/night"], "FramesPerSecond": 2 } ] } ] }
            """, "bird.scene.json");
        e.CreateScene(definition.Name, definition.Populate);
        // At 2 frames a second each picture stays for 0.5 s. This step ends at 0.1 s, in the
        // first; the two further down end at 0.6 s, in the second.
        e.Step(0.1f);
        var renderer = e.Find("Bird")!.GetComponent<SpriteRenderer>()!;
        Assert.Equal("bgs/01", renderer.Sprite!.Name);
        e.Step(0.3f);
        e.Step(0.2f);
        Assert.Equal("bgs/night", renderer.Sprite!.Name);

        // One path too many, and the same existing one repeated, so the number of items is the
        // only thing wrong with the file.
        string many = string.Join(", ", Enumerable.Repeat("\"bgs/01\"", SpriteAnimator.MaxFrames + 1));
        var ex = Assert.Throws<SceneFileException>(() => reader.Parse($$"""
            { "objects": [ { "name": "Bird", "components": [
              { "type": "SpriteAnimator",
                "Frames": [{{many}}] } ] } ] }
            """, "flock.scene.json"));
        var problem = Assert.Single(ex.Problems);
        // "Frames" stands on the third line of the text, so the error points at the list and not
        // at the object or the component.
        Assert.Equal(3, problem.Line);
        Assert.Contains($"holds {SpriteAnimator.MaxFrames + 1} items; it takes at most {SpriteAnimator.MaxFrames}", problem.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_sheet_of_more_cells_than_the_most_frames_plays_the_first_and_says_so_once()
    {
        var (e, animator, renderer) = Build(a =>
        {
            a.Sheet = new Sprite { Name = "huge", Texture = Picture };
            // Asks for MaxFrames times MaxFrames cells with no FrameCount set, so the animator
            // itself has to hold the number down.
            a.Rows = SpriteAnimator.MaxFrames;
            a.Columns = SpriteAnimator.MaxFrames;
        });
        var log = new MemoryLogSink();
        // The sink is added after the scene is built, so the message counted below has to come
        // from one of the steps.
        e.Log.AddSink(log);
        e.Step(0.01f);
        Assert.NotNull(renderer.Sprite);
        for (int i = 0; i < 3; i++) e.Step(0.25f);
        // Four steps have run by now; exactly one entry shows that the warning is not repeated
        // frame by frame.
        Assert.Single(log.Entries, x => x.Message.Contains($"plays the first {SpriteAnimator.MaxFrames}", StringComparison.Ordinal));
        Assert.InRange(animator.CurrentFrame, 0, SpriteAnimator.MaxFrames - 1);
    }
}
