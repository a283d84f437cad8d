namespace Tarn.Desktop.Tests;

/// <summary>The scene frame's conversion to clip space, checked without a display.</summary>
public sealed class RenderMathTests
{
    public static TheoryData<bool, float, float, float, float, float, float> Points => new()
    {
        // orthographic, camera heading, world x, y, z, then where: expected pixel x and y on a 200 x 100 target
        { false, 0, 0, 0, 0, 100, 50 },
        { true, 0, 0, 0, 0, 100, 50 },
        { true, 0, 5, 2.5f, 0, 150, 25 },     // orthographic size 5 on a 2:1 target: x ±10, y ±5
        { true, 0, -10, -5, 0, 0, 100 },
        { false, 0, 0, 5.7735f, 0, 100, 0 },   // field of view 60: tan 30° × 10 is the top edge
        { false, 90, 10, 0, -15.7735f, 150, 50 }, // turned to look along +x from (0, 0, −10): −z is on its right
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void World_points_land_where_the_scene_frame_says(bool orthographic, float heading, float x, float y, float z, float px, float py)
    {
        var camera = Camera(orthographic, heading);
        var world = new Vec3(x, y, z);
        Assert.True(TryProject(camera, world, 200, 100, out var pixel), $"{world} should be in view");
        Assert.Equal(px, pixel.X, 1f);
        Assert.Equal(py, pixel.Y, 1f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Points_behind_the_camera_or_past_the_far_plane_are_not_in_view(bool orthographic)
    {
        var camera = Camera(orthographic, 0);
        Assert.False(TryProject(camera, new Vec3(0, 0, -20), 200, 100, out _), "a point behind the camera was in view");
        Assert.False(TryProject(camera, new Vec3(0, 0, 2000), 200, 100, out _), "a point past the far plane was in view");
    }

    [Fact]
    public void Degenerate_cameras_still_give_finite_matrices()
    {
        var m = RenderMath.Perspective(0f, 1f, 0f, 0f);
        var o = RenderMath.Orthographic(0f, 1f, 5f, 5f);
        Assert.True(float.IsFinite(m.M11) && float.IsFinite(m.M33) && float.IsFinite(m.M43), $"perspective {m}");
        Assert.True(float.IsFinite(o.M11) && float.IsFinite(o.M33) && float.IsFinite(o.M43), $"orthographic {o}");
    }

    // Where a world point lands through the renderer's view and projection on a target of the given size, in pixels
    // from the top-left corner; false when it is behind the camera or outside the clip planes.
    private static bool TryProject(Camera camera, Vec3 world, int width, int height, out Vec2 pixel)
    {
        var t = camera.Transform;
        var clip = System.Numerics.Vector4.Transform(new System.Numerics.Vector4(world, 1f),
            RenderMath.View(t.Position, t.Rotation) * RenderMath.Projection(camera, (float)width / height));
        pixel = default;
        if (clip.W <= 0f) return false;
        var ndc = new Vec3(clip.X, clip.Y, clip.Z) / clip.W;
        if (ndc.Z < -1f || ndc.Z > 1f) return false;
        pixel = new Vec2((ndc.X + 1f) * 0.5f * width, (1f - ndc.Y) * 0.5f * height);
        return true;
    }

    private static Camera Camera(bool orthographic, float heading)
    {
        Camera? camera = null;
        new Engine(randomSeed: 1).CreateScene("math", s =>
            camera = TestScenes.AddCamera(s, new Vec3(0, 0, -10), new Vec3(0, heading, 0), orthographic));
        return camera!;
    }
}
