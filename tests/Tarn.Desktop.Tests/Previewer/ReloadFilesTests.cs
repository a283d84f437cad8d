using Raylib_cs;

namespace Tarn.Desktop.Tests;

/// <summary>
/// A live reload reads every file of the new version before the running one stops: a picture that goes or is cut
/// short fails the reload and the last good picture stays on the phone; one deleted once it was read is drawn from what
/// was read; and one swapped again and again for a link that leads out is never opened, by this process or any other.
/// </summary>
[Collection("Window")]
public sealed class ReloadFilesTests : IDisposable
{
    private const string PictureObject =
        "{ \"name\": \"Picture\", \"position\": [0, 0, -5], \"scale\": [5, 5, 1], \"components\": [ { \"type\": \"SpriteRenderer\", \"Sprite\": \"pic\" } ] },\n    ";

    private readonly GraphicsThread gl;
    private readonly TestWallpaper wallpaper;
    private readonly TempFolder config = new();
    private readonly WallpaperSession session;
    private readonly LiveReload reload;

    public ReloadFilesTests(GraphicsThread gl)
    {
        this.gl = gl;
        wallpaper = new TestWallpaper((file, text) => file switch
        {
            "wallpaper.json" => text.Replace("\"settings\": \"settings.json\",", "\"settings\": \"settings.json\", \"resources\": \"res\",", StringComparison.Ordinal),
            "main.scene.json" => text.Replace("{ \"name\": \"Red Cube\"", PictureObject + "{ \"name\": \"Red Cube\"", StringComparison.Ordinal),
            _ => text,
        });
        Directory.CreateDirectory(wallpaper.PathOf("res"));
        WritePicture(Picture, new Raylib_cs.Color(0, 200, 0, 255));
        session = gl.Run(_ =>
        {
            var s = WallpaperSession.Open(wallpaper.Folder, new SessionOptions { UseUserSettings = true, ConfigRoot = config.Path }, new MemoryLogSink());
            s.LoadRenderer();
            return s;
        });
        reload = new LiveReload(session);
    }

    private string Picture => wallpaper.PathOf(Path.Combine("res", "pic.png"));

    public void Dispose()
    {
        reload.Dispose();
        gl.Run(_ =>
        {
            session.Dispose();
            return 0;
        });
        wallpaper.Dispose();
        config.Dispose();
    }

    [WindowFact]
    public void A_picture_deleted_once_the_files_were_read_is_drawn_from_what_was_read()
    {
        Assert.True(GreenAfterFrames(3) > 1000, "the picture is not on the phone to begin with");
        File.WriteAllText(wallpaper.PathOf("main.scene.json"), File.ReadAllText(wallpaper.PathOf("main.scene.json")).Replace("\"FieldOfView\": 50", "\"FieldOfView\": 45", StringComparison.Ordinal));
        session.FilesRead = () => File.Delete(Picture);

        bool restarted = gl.Run(_ => session.TryRestart("the test changed the scene"));

        Assert.True(restarted, "the reload should run from the files as they were read");
        Assert.True(GreenAfterFrames(3) > 1000, "the new version lost the picture that was deleted after it was read");
    }

    [WindowTheory]
    [InlineData("deleted")]
    [InlineData("cut short")]
    public void A_picture_that_cannot_be_read_fails_the_reload_and_the_last_good_picture_stays(string what)
    {
        int before = GreenAfterFrames(3);
        Assert.True(before > 1000, "the picture is not on the phone to begin with");
        var running = session.Engine;
        if (what == "deleted") File.Delete(Picture);
        else File.WriteAllBytes(Picture, File.ReadAllBytes(Picture)[..40]);

        reload.Notice(wallpaper.PathOf("main.scene.json"), 1);
        // The folder's watcher notices the same change on its own thread; when it stamps it in the middle of the
        // update, that update leaves it to the next.
        Assert.True(gl.Run(_ => reload.Update(long.MaxValue) || reload.Update(long.MaxValue)), "the reload was not tried");

        Assert.Same(running, session.Engine);
        var problem = Assert.Single(reload.Problem!);
        Assert.StartsWith("main.scene.json(", problem);
        Assert.Contains("'pic'", problem);
        if (what == "cut short") Assert.Contains("cut short", problem);
        Assert.Equal(before, GreenAfterFrames(2));
    }

    [WindowFact]
    public async Task A_picture_swapped_again_and_again_for_a_link_that_leads_out_is_never_opened()
    {
        string outside = Path.Combine(config.Path, "secret.png");
        WritePicture(outside, new Raylib_cs.Color(255, 0, 255, 255));
        byte[] good = File.ReadAllBytes(Picture);
        string real = wallpaper.PathOf(Path.Combine("res", ".real.png"));
        string leading = wallpaper.PathOf(Path.Combine("res", ".out.png"));
        GreenAfterFrames(3);
        using var watch = new OpenWatch(outside);

        // The picture's name stands now for the picture, now for a link to the secret, switched by renames:
        // a check that finds the picture and an open of its path afterwards would reach the secret.
        using var stop = new CancellationTokenSource();
        int swaps = 0;
        var swapper = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                File.WriteAllBytes(real, good);
                File.Move(real, Picture, overwrite: true);
                // Each for about as long as a reload's check takes, so checks find either and loads follow either.
                Thread.Sleep(1);
                File.Delete(leading);
                File.CreateSymbolicLink(leading, outside);
                File.Move(leading, Picture, overwrite: true);
                Thread.Sleep(1);
                swaps++;
            }
        });
        int refused = 0;
        try
        {
            for (int i = 0; i < 100; i++)
            {
                if (!gl.Run(_ => session.TryRestart("the test swapped the picture"))) refused++;
                var frame = Frame(2);
                Assert.Equal(0, frame.Find(p => p.R > 200 && p.G < 60 && p.B > 200).Count);
            }
        }
        finally
        {
            await stop.CancelAsync();
            await swapper;
        }

        Assert.Empty(watch.Opened());
        Assert.True(swaps > 10 && refused > 0, $"the swap was not seen: {swaps} swaps, {refused} reloads refused");
    }

    private static void WritePicture(string path, Raylib_cs.Color colour)
    {
        var image = Raylib.GenImageColor(64, 64, colour);
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
    }

    private int GreenAfterFrames(int frames) => Frame(frames).Find(p => p.G > 150 && p.R < 80 && p.B < 80).Count;

    // Runs frames as the window does and gives the phone's picture after the last.
    private RgbaFrame Frame(int frames) => gl.Run(_ =>
    {
        for (int i = 0; i < frames; i++) session.Step(1f / 30f);
        using var target = new OffscreenTarget(180, 320);
        session.Draw(target);
        var image = target.ReadImage();
        try { return RgbaFrame.FromImage(image); }
        finally { Raylib.UnloadImage(image); }
    });
}
