/*
 * Opens wallpaper sessions on the demo lake, a changed copy of it or the meadow, and checks the
 * scene handover, where the red cube lands in the drawn pixels, the refusal of a broken scene and
 * what a restart does to GPU textures. CopyDemo edits the main scene's JSON before a session reads
 * it, and the test that asked for the copy deletes it. A session starts in the loader scene, so
 * the main camera is there only after a first Step. Drawing goes through the GraphicsThread handed
 * to the class.
 */
using System.Text.Json.Nodes;

namespace Tarn.Desktop.Tests;

/// <summary>
/// The demo wallpapers from their own files: read, started through the loader scene, drawn through the main
/// scene's camera and started afresh. Variants are copies of the demo with the red cube moved or the camera switched.
/// </summary>
[Collection("Window")]
public sealed class DemoWallpaperTests(GraphicsThread gl)
{
    private static string DemoFolder => TestFolders.DemoLake;

    [Fact]
    public void The_loader_scene_hands_over_to_the_main_scene()
    {
        using var session = WallpaperSession.Open(DemoFolder, new SessionOptions());
        var engine = session.Engine;
        Assert.Equal(2, session.Wallpaper.Scenes.Count);
        Assert.Null(engine.MainCamera);
        engine.Step(1f / 30f);
        Assert.Single(engine.LoadedScenes);
        // Build indexes count from 0, so 1 is the second of the two scenes. With a single scene
        // loaded, this shows that the main scene took the loader's place and was not added beside
        // it.
        Assert.Equal(1, engine.LoadedScenes[0].BuildIndex);
        Assert.NotNull(engine.MainCamera);
        Assert.Equal((1080, 1920), (engine.Screen.Width, engine.Screen.Height));
    }

    /// <summary>
    /// Each row moves the cube along one axis and leaves the other at 0, so a mirrored or flipped
    /// picture puts it in the opposite half and fails.
    /// </summary>
    public static TheoryData<bool, float, float, string> RedCube => new()
    {
        // orthographic camera, red cube x, y, where it must appear
        { false, 2, 0, "right" }, { true, 2, 0, "right" },
        { false, 0, 3, "upper" }, { true, 0, 3, "upper" },
        { false, -2, 0, "left" }, { true, 0, -3, "lower" },
    };

    [WindowTheory]
    [MemberData(nameof(RedCube))]
    public void The_demo_s_red_cube_appears_where_its_scene_file_puts_it(bool orthographic, float x, float y, string where)
    {
        string folder = CopyDemo(main =>
        {
            // The cube is found by name and the camera by tag, so their order in the scene file
            // does not matter. The position is replaced whole, which also sets z to 0.
            foreach (var o in main["objects"]!.AsArray())
            {
                if ((string?)o!["name"] == "Red Cube") o["position"] = new JsonArray(x, y, 0);
                if ((string?)o["tag"] == Camera.MainCameraTag)
                    foreach (var c in o["components"]!.AsArray())
                        if ((string?)c!["type"] == "Camera") c["Orthographic"] = orthographic;
            }
        });
        try
        {
            using var session = WallpaperSession.Open(folder, new SessionOptions());
            var engine = session.Engine;
            engine.Step(1f / 30f);
            // Shows that the edited JSON reached the camera; otherwise both projections could pass
            // while drawing through the same one.
            Assert.Equal(orthographic, engine.MainCamera!.Orthographic);
            var frame = RgbaFrame.Render(gl, engine, 180, 320);
            var (count, c) = frame.Find(RgbaFrame.IsRed);
            // Checked before the place, since the centre of a few stray pixels would say nothing
            // about where the cube is.
            Assert.True(count > 30, $"the red cube at ({x}, {y}) drew only {count} pixels");
            // Rows count downwards in the frame while y grows upwards in the scene: in a frame 320
            // high, a cube at y = 3 must be centred above row 160.
            bool ok = where switch
            {
                "right" => c.X > frame.Width / 2f,
                "left" => c.X < frame.Width / 2f,
                "upper" => c.Y < frame.Height / 2f,
                _ => c.Y > frame.Height / 2f,
            };
            Assert.True(ok, $"the red cube at ({x}, {y}) through a {(orthographic ? "orthographic" : "perspective")} camera should be in the {where} half; its pixels are centred at {c}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_broken_scene_file_refuses_the_wallpaper_with_its_file_and_no_session_opens()
    {
        string folder = CopyDemo(main => main["objects"]![0]!["components"]![0]!["type"] = "NoSuchComponent");
        try
        {
            // The loader scene is intact and comes first, so a throw from Open itself shows that
            // the main scene is checked before any step is run.
            var ex = Assert.Throws<WallpaperLoadException>(() => WallpaperSession.Open(folder, new SessionOptions()));
            Assert.Contains("main.scene.json", ex.Message);
            Assert.Contains("NoSuchComponent", ex.Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [WindowFact]
    public void A_restart_frees_the_gpu_textures_of_the_stopped_wallpaper_and_keeps_the_renderer()
    {
        string folder = WallpaperFolders.Find("meadow-2d") ?? throw new InvalidOperationException("wallpapers/meadow-2d was not found above the test binaries.");
        using var session = WallpaperSession.Open(folder, new SessionOptions { ScreenSize = (90, 160) });
        // Loading, drawing, restarting and unloading share one call on the graphics thread. The
        // counts are carried out of it, so a failed assert cannot skip the unloading.
        var (drawn, afterRestart, redrawn, kept) = gl.Run(_ =>
        {
            var renderer = session.LoadRenderer();
            try
            {
                using var target = new OffscreenTarget(90, 160);
                // The same work runs before and after the restart, so the two texture counts come
                // from equal conditions.
                void Frames()
                {
                    for (int i = 0; i < 3; i++)
                    {
                        session.Step(1f / 30f);
                        session.Draw(target);
                    }
                }
                Frames();
                int drawn = renderer.TextureCount;
                session.Restart();
                // Read before the restarted wallpaper draws: after the next Frames its own
                // textures would be counted, and a leak could no longer be told from them.
                int afterRestart = renderer.TextureCount;
                Frames();
                return (drawn, afterRestart, renderer.TextureCount, ReferenceEquals(renderer, session.Renderer));
            }
            finally
            {
                session.UnloadRenderer();
            }
        });
        Assert.True(drawn > 0, "the meadow drew no texture");
        Assert.True(afterRestart == 0, $"{afterRestart} GPU textures of the stopped wallpaper were kept");
        Assert.True(redrawn > 0, "the restarted meadow drew no texture");
        Assert.True(kept, "the restart made a new renderer instead of keeping the loaded one");
    }

    // A copy of the demo folder in a temporary place, its main scene file changed by the caller.
    private static string CopyDemo(Action<JsonNode> changeMain)
    {
        // The copy keeps the demo's own files untouched; the caller owns the returned folder and
        // has to delete it.
        string target = TestFolders.CopyToTemp(DemoFolder, "demo-");
        string main = Path.Combine(target, "main.scene.json");
        var node = JsonNode.Parse(File.ReadAllText(main))!;
        changeMain(node);
        File.WriteAllText(main, node.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
        return target;
    }
}
