/*
 * Follows files from the folder through the check and into a running engine. The constructor
 * writes a small wallpaper around the fixture's pictures and sound, and the tests then damage,
 * replace or delete files before or after they are read. One route is Wallpaper.Load, Apply and
 * LoadScene, as a wallpaper is started; another asks an engine from the fixture for single assets
 * through Resources. PngInfo is also tested directly on bytes in memory.
 */
namespace Tarn.Tests;

/// <summary>
/// Pictures, sounds and shaders are read once, whole, while the wallpaper's files are checked, and checked for their
/// size and what they claim before anything decodes them: the engine that runs the wallpaper starts from those bytes,
/// whatever became of the files since, and lets go of them when the asset goes.
/// </summary>
public sealed class AssetFilesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case has its own
    /// fixture and may change files without putting them back.
    /// </summary>
    private readonly SceneFileFixture fixture = new();

    public AssetFilesTests()
    {
        // "Moon" and "Water" are names given here to resources, while the scene below names
        // "grain" and "wind" by their resource path. The pictures and the sound are not written
        // here: the tests rely on the fixture for bgs/moon.png, grain.png and wind.ogg.
        fixture.Write("wallpaper.json", """
            {
              "scenes": ["main.scene.json"],
              "resources": "res",
              "materials": { "Water": { "shader": "shaders/water" } },
              "sprites": { "Moon": "bgs/moon" }
            }
            """);
        // The layout matters: the Grain object stands on the third line, where a test expects its
        // problem to be reported.
        fixture.Write("main.scene.json", """
            { "objects": [
              { "name": "Moon", "components": [ { "type": "SpriteRenderer", "Sprite": "Moon" } ] },
              { "name": "Grain", "components": [ { "type": "SpriteRenderer", "Sprite": "grain" } ] },
              { "name": "Wind", "components": [ { "type": "AudioSource", "Clip": "wind" } ] }
            ] }
            """);
        fixture.Write("res/shaders/water.frag", "#version 330\nout vec4 c;\nvoid main() { c = vec4(1.0); }\n");
    }

    public void Dispose() => fixture.Dispose();

    private string Res(string relative) => Path.Combine(fixture.Resources, relative);

    /// <summary>
    /// The second case sits exactly on both limits: 16,777,216 / 8192 = 2048, so 8192 x 2048 is
    /// just allowed. One more pixel on the side breaks the side limit alone, and 4096 x 4097 =
    /// 16,781,312 breaks the pixel limit alone.
    /// </summary>
    public static TheoryData<string, int, int, string?> Pictures => new()
    {
        // how the file is made, width, height, what is wrong (null: nothing)
        { "whole", 64, 32, null },
        { "whole", Texture.MaxSide, Texture.MaxPixels / Texture.MaxSide, null },
        { "whole", 60000, 60000, "60000 x 60000 pixels, over the limit of 8192 pixels a side and 16,777,216 pixels in all" },
        { "whole", Texture.MaxSide + 1, 1, "over the limit" },
        { "whole", 4096, 4097, "over the limit" },
        { "cut short", 64, 32, "cut short" },
        { "not a png", 64, 32, "not a PNG picture" },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_picture_is_taken_only_whole_and_within_its_size_as_its_header_claims_it(string made, int width, int height, string? problem)
    {
        var bytes = TestPng.Bytes(width, height);
        // 33 bytes are the 8 of the PNG signature and the 25 of the header chunk, so the size can
        // still be read but no picture data follows.
        if (made == "cut short") bytes = bytes[..33];
        // Byte 1 is the "P" of the PNG signature; changing it leaves the rest of the picture
        // valid.
        if (made == "not a png") bytes[1] = (byte)'J';

        bool ok = PngInfo.TryRead(bytes, out int w, out int h, out string why);

        // The reason given by TryRead doubles as the failure text, so an unexpected refusal
        // explains itself.
        if (problem is null) Assert.True(ok && (w, h) == (width, height), why);
        else Assert.True(!ok && why.Contains(problem, StringComparison.Ordinal), $"expected '{problem}', got '{why}'");
    }

    [Fact]
    public void A_picture_that_cannot_be_taken_refuses_the_scene_file_at_the_line_that_names_it()
    {
        // Cut within the header chunk. The file still exists and has the right signature, so the
        // problem is its content and not a missing picture.
        File.WriteAllBytes(Res("grain.png"), TestPng.Bytes(8, 8)[..30]);

        var problem = Assert.Single(Wallpaper.Validate(fixture.Folder));

        Assert.Equal(("main.scene.json", 3), (problem.File, problem.Line));
        Assert.Contains("the Sprite 'grain' cannot be read: it is cut short", problem.Message);
    }

    [Fact]
    public void The_engine_starts_from_the_files_as_they_were_checked_whatever_became_of_them_since()
    {
        var wallpaper = Wallpaper.Load(fixture.Folder);
        // A copy of the bytes as they were at the check, to compare with what the texture hands
        // over after the file has changed.
        byte[] moon = File.ReadAllBytes(Res("bgs/moon.png"));
        // After the check: one picture changed, the other files gone.
        TestPng.WriteHeader(Res("bgs/moon.png"), 16, 16);
        // With these files deleted, any attempt to read them again while applying or loading would
        // fail.
        foreach (var gone in new[] { "grain.png", "wind.ogg", "shaders/water.frag" }) File.Delete(Res(gone));

        var engine = new Engine(randomSeed: 1);
        wallpaper.Apply(engine);
        var scene = engine.LoadScene(0)!;

        var sprite = scene.Find("Moon")!.GetComponent<SpriteRenderer>()!.Sprite!;
        // 64 x 32 is the size at the check; a fresh look at the file would give 16 x 16.
        Assert.Equal((64, 32), (sprite.Texture.Width, sprite.Texture.Height));
        // This first call gives away the bytes kept since the check, so the next call has to go to
        // the disk.
        Assert.Equal(moon, sprite.Texture.TakeFileBytes());
        Assert.Equal(8, scene.Find("Grain")!.GetComponent<SpriteRenderer>()!.Sprite!.Texture.Width);
        Assert.Equal(new byte[] { 1, 2, 3 }, scene.Find("Wind")!.GetComponent<AudioSource>()!.Clip!.ReadFile());
        Assert.Contains("void main()", engine.Resources.GetNamed<Material>("Water")!.Shader!.ReadSource());

        // Handed over once, a picture is read again for a second upload, as the file is now and with the same checks.
        var again = sprite.Texture.TakeFileBytes();
        Assert.True(PngInfo.TryRead(again, out int w, out _, out _) && w == 16, "the second read should be of the file as it is now");
        // The file now claims 60000 x 60000 pixels, so the third read must be refused, although
        // the texture was accepted before.
        File.WriteAllBytes(Res("bgs/moon.png"), TestPng.Bytes(60000, 60000));
        var refused = Assert.Throws<IOException>(() => sprite.Texture.TakeFileBytes());
        Assert.Contains("over the limit", refused.Message);
    }

    /// <summary>
    /// The limit for each kind comes from its own class, and the file is made one byte larger, the
    /// smallest size that must be refused.
    /// </summary>
    [Theory]
    [InlineData("bgs/big.png", Texture.MaxFileBytes, "over the limit of 64 MiB for a picture")]
    [InlineData("big.ogg", AudioClip.MaxFileBytes, "over the limit of 64 MiB for a sound")]
    public void A_picture_or_a_sound_over_its_limit_is_refused_with_its_size_before_it_is_read(string file, int limit, string message)
    {
        // A sparse file: as large as it claims without taking the disk.
        using (var f = File.Create(Res(file))) f.SetLength(limit + 1L);
        var engine = fixture.MakeEngine();

        // The extension picks the asset type to ask for, and with it the limit and the wording
        // that apply. TryLoad answers null with a reason and does not throw.
        Asset? asset = file.EndsWith(".png", StringComparison.Ordinal)
            ? engine.Resources.TryLoad<Texture>(file, out var refusal)
            : engine.Resources.TryLoad<AudioClip>(file, out refusal);

        Assert.Null(asset);
        Assert.Contains(message, refusal);
    }

    /// <summary>
    /// A bad shader does not fail at Load but at ReadSource, so whoever loads it must be ready for
    /// an IOException later on.
    /// </summary>
    [Theory]
    [InlineData("too large")]
    [InlineData("not UTF-8")]
    public void A_shader_whose_text_is_refused_is_still_there_so_its_materials_are_drawn_plain(string made)
    {
        // One byte over the limit, since a space takes a single byte in the file. The other case
        // uses 0xFF, which occurs nowhere in valid UTF-8.
        if (made == "too large") File.WriteAllText(Res("shaders/water.frag"), new string(' ', FragmentShader.MaxFileBytes + 1));
        else File.WriteAllBytes(Res("shaders/water.frag"), [0x76, 0x6F, 0xFF, 0xFE]);
        var engine = fixture.MakeEngine();

        var shader = engine.Resources.Load<FragmentShader>("shaders/water");

        var refused = Assert.Throws<IOException>(() => shader!.ReadSource());
        Assert.Contains(made == "too large" ? "over the limit of 64 KiB for a shader" : "not UTF-8", refused.Message);
    }

    [Fact]
    public void A_file_goes_from_memory_with_its_asset_and_is_read_afresh_when_it_is_loaded_again()
    {
        var engine = fixture.MakeEngine();
        var first = engine.Resources.Load<AudioClip>("wind")!;
        File.WriteAllBytes(Res("wind.ogg"), [4, 5]);
        // The changed file is not noticed while the clip is loaded: the second request gives back
        // the same object.
        Assert.Same(first, engine.Resources.Load<AudioClip>("wind"));

        // No scene in this test plays the clip, so it counts as unused; the local variable that
        // still refers to it does not keep it loaded.
        engine.Resources.UnloadUnusedAssets();
        var second = engine.Resources.Load<AudioClip>("wind")!;

        Assert.NotSame(first, second);
        Assert.Equal(new byte[] { 4, 5 }, second.ReadFile());
    }
}
