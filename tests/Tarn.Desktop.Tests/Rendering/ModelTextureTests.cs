/*
 * Draws small models with pictures and judges the result by counting pixels of each colour, live
 * GL textures and opened files. Both tests first write their model files under res/models of the
 * test wallpaper, since the scene that names them is loaded afterwards. One then runs a whole
 * wallpaper session, whose scene is edited to hold the models, and restarts it repeatedly; the
 * other builds its scene in code and takes only the folder from the wallpaper. GL work is handed
 * to the shared graphics thread through gl.Run.
 */
namespace Tarn.Desktop.Tests;

/// <summary>
/// The pictures of models: drawn on the meshes their materials give them, and freed with the model, so a textured
/// model started afresh again and again leaves as many live GPU textures as after its first load.
/// </summary>
[Collection("Window")]
public sealed class ModelTextureTests(GraphicsThread gl) : IDisposable
{
    /// <summary>
    /// The replaced renderer text ends inside an open components list. The new text therefore
    /// closes the first object itself and leaves "Squares" open, so that the brackets already in
    /// the file close it.
    /// </summary>
    private readonly TestWallpaper wallpaper = new((file, text) => file switch
    {
        "wallpaper.json" => text.Replace("\"settings\": \"settings.json\",", "\"settings\": \"settings.json\", \"resources\": \"res\",", StringComparison.Ordinal),
        "main.scene.json" => text.Replace(
            "{ \"type\": \"MeshRenderer\", \"Mesh\": \"Cube\", \"SharedMaterial\": \"Red\" }",
            "{ \"type\": \"MeshRenderer\", \"Model\": \"models/box\" } ] },\n" +
            "    { \"name\": \"Squares\", \"position\": [2, 0, 0], \"components\": [ { \"type\": \"MeshRenderer\", \"Model\": \"models/squares\" }", StringComparison.Ordinal)
            .Replace("\"name\": \"Red Cube\", \"position\": [0, 0, 0]", "\"name\": \"Box\", \"position\": [-2, 0, 0], \"rotation\": [20, 30, 0], \"scale\": [2, 2, 2]", StringComparison.Ordinal),
        _ => text,
    });

    public void Dispose() => wallpaper.Dispose();

    /// <summary>
    /// The pictures are written with green 220 and blue 230, so a threshold of 90 still counts a
    /// face that shading dims to about half: 220 becomes 110.
    /// </summary>
    private static bool IsGreen((byte R, byte G, byte B, byte A) p) => p.G > 90 && p.R < 50 && p.B < 50;
    private static bool IsBlue((byte R, byte G, byte B, byte A) p) => p.B > 90 && p.R < 50 && p.G < 50;

    [WindowFact]
    public void Model_pictures_are_drawn_and_freed_with_their_model_however_often_it_starts_afresh()
    {
        string models = Path.Combine(wallpaper.Folder, "res", "models");
        gl.Run(_ =>
        {
            TestModels.WriteTexturedCube(models, "box", new Raylib_cs.Color(0, 220, 0, 255));
            return TestModels.WriteTwoSquares(models, "squares", new Raylib_cs.Color(0, 0, 230, 255), Color.red);
        });
        using var session = WallpaperSession.Open(wallpaper.Folder, new SessionOptions { ScreenSize = (320, 180) });
        var (frame, first, last) = gl.Run(_ =>
        {
            session.LoadRenderer();
            try
            {
                using var target = new OffscreenTarget(320, 180);
                // Runs before the first count and after every restart, so both counts are taken at
                // the same point of a session's life.
                void Frames()
                {
                    for (int i = 0; i < 2; i++)
                    {
                        session.Step(1f / 30f);
                        session.Draw(target);
                    }
                }
                Frames();
                var image = target.ReadImage();
                RgbaFrame frame;
                try { frame = RgbaFrame.FromImage(image); }
                finally { Raylib_cs.Raylib.UnloadImage(image); }
                // The target and whatever else the renderer keeps are alive at both counts and
                // cancel out. One texture leaked per start would make the last count 20 higher
                // than this one.
                int first = GlFunctions.CountTextures(1 << 16);
                for (int i = 0; i < 20; i++)
                {
                    session.Restart();
                    Frames();
                }
                return (frame, first, GlFunctions.CountTextures(1 << 16));
            }
            finally
            {
                // Runs on the graphics thread, after the target declared inside the try has been
                // disposed, and also when a step or draw throws.
                session.UnloadRenderer();
            }
        });

        var (green, box) = frame.Find(IsGreen);
        var (blue, picture) = frame.Find(IsBlue);
        var (red, paint) = frame.Find(RgbaFrame.IsRed);
        // The picture is 320 pixels wide, so 160 is its middle: the box at x = -2 must lie left of
        // it and the squares at x = 2 right of it.
        Assert.True(green > 100 && box.X < 160, $"the glTF cube's picture drew {green} green pixels centred at {box}");
        Assert.True(blue > 50 && red > 50 && picture.X > 160 && picture.X < paint.X,
            $"the OBJ's left square should show its picture and its right one its colour: {blue} blue pixels at {picture}, {red} red at {paint}");
        Assert.True(first > 0, "glIsTexture found no live texture");
        Assert.True(last == first, $"{first} textures were live after the first load and {last} after 20 more starts");
    }

    [WindowFact]
    public void The_loader_opens_none_of_a_model_s_files_it_is_handed_what_was_read()
    {
        string models = Path.Combine(wallpaper.Folder, "res", "models");
        gl.Run(_ =>
        {
            TestModels.WriteTexturedCube(models, "box", new Raylib_cs.Color(0, 220, 0, 255), ".gltf");
            return TestModels.WriteTwoSquares(models, "squares", new Raylib_cs.Color(0, 0, 230, 255), Color.red);
        });
        var engine = TestScenes.Build(false, s =>
        {
            s.Engine.Resources.Root = Path.Combine(wallpaper.Folder, "res");
            var box = s.CreateObject("Box");
            box.Transform.LocalPosition = new Vec3(-2, 0, 0);
            box.Transform.LocalScale = new Vec3(2, 2, 2);
            box.AddComponent<MeshRenderer>().Model = s.Engine.Resources.Load<Model>("models/box");
            var squares = s.CreateObject("Squares");
            squares.Transform.LocalPosition = new Vec3(2, 0, 0);
            squares.AddComponent<MeshRenderer>().Model = s.Engine.Resources.Load<Model>("models/squares");
        });
        // Every file was read when the scene loaded: the buffer, the pictures, the material library.
        var files = Directory.GetFiles(models);
        Assert.True(files.Length >= 7, string.Join(", ", files));
        // Created after the models are loaded and before the first render, so reads made by the
        // load don't count and those made while drawing do.
        using var watch = new OpenWatch(files);

        var frame = RgbaFrame.Render(gl, engine, 320, 180);

        Assert.Empty(watch.Opened());
        // An empty list of opened files would also come from models that were skipped; the colours
        // prove they were drawn.
        Assert.True(frame.Find(IsGreen).Count > 100, "the glTF cube's picture, in a file of its own, was not drawn");
        Assert.True(frame.Find(IsBlue).Count > 50 && frame.Find(RgbaFrame.IsRed).Count > 50, "the OBJ's picture and colour from its material library were not drawn");
    }
}
