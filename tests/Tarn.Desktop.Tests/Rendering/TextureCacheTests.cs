using Raylib_cs;

namespace Tarn.Desktop.Tests;

/// <summary>How pictures are uploaded: premultiplied and mipmapped, so a cut-out's edge has no ring of the colour its transparent pixels hold.</summary>
[Collection("Window")]
public sealed class TextureCacheTests(GraphicsThread gl)
{
    private static readonly (byte R, byte G, byte B) Leaf = (0, 200, 0);

    public static TheoryData<bool, bool, float> Cutouts => new()
    {
        // transparent pixels painted white, background white, drawn size in world units (shrunk and enlarged)
        { true, false, 7.3f }, { true, true, 7.3f }, { false, false, 7.3f }, { false, true, 7.3f },
        { true, false, 1.3f }, { false, true, 1.3f },
    };

    [WindowTheory]
    [MemberData(nameof(Cutouts))]
    public void A_cut_out_sprite_leaves_no_ring_on_black_or_on_white(bool paintedWhite, bool whiteBackground, float size)
    {
        string file = Disc(paintedWhite);
        var background = whiteBackground ? Color.white : Color.black;
        var engine = TestScenes.Build(false, s =>
        {
            s.Engine.MainCamera!.BackgroundColor = background;
            var o = s.CreateObject("Leaf");
            o.Transform.LocalEulerAngles = new Vec3(0, 0, 13);
            o.AddComponent<SpriteRenderer>().Sprite = new Sprite
            {
                Name = "disc", Texture = new Texture { Name = "disc", FilePath = file, Width = 32, Height = 32 }, PixelsPerUnit = 32 / size,
            };
        });
        var frame = RgbaFrame.Render(gl, engine);
        byte bg = whiteBackground ? (byte)255 : (byte)0;
        int edge = 0;
        for (int y = 0; y < frame.Height; y++)
            for (int x = 0; x < frame.Width; x++)
            {
                var p = frame[x, y];
                // Every pixel is the background, the leaf, or a mix of the two: t of the way from one to the other.
                float t = (p.G - bg) / (float)(Leaf.G - bg);
                float r = bg + t * (Leaf.R - bg), b = bg + t * (Leaf.B - bg);
                Assert.True(t is > -0.03f and < 1.03f && Math.Abs(p.R - r) <= 8 && Math.Abs(p.B - b) <= 8,
                    $"pixel ({x}, {y}) is {p}, not between the background {bg} and the leaf {Leaf}: a ring (transparent pixels painted {(paintedWhite ? "white" : "black")})");
                if (t is > 0.1f and < 0.9f) edge++;
            }
        Assert.True(edge > 4, $"the disc's edge has only {edge} blended pixels; was it drawn at all?");
    }

    // A 32 × 32 picture: an opaque green disc, and transparent pixels around it that hold white or black.
    private static string Disc(bool white)
    {
        string path = Path.Combine(Path.GetTempPath(), "tarn-tests", white ? "disc-white.png" : "disc-black.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        byte v = white ? (byte)255 : (byte)0;
        var image = Raylib.GenImageColor(32, 32, new Raylib_cs.Color(v, v, v, (byte)0));
        Raylib.ImageDrawCircle(ref image, 16, 16, 11, new Raylib_cs.Color(Leaf.R, Leaf.G, Leaf.B, (byte)255));
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        return path;
    }
}
