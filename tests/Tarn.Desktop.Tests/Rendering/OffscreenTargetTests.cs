namespace Tarn.Desktop.Tests;

/// <summary>The offscreen target's multisampling, which the window and <c>render</c> share.</summary>
[Collection("Window")]
public sealed class OffscreenTargetTests(GraphicsThread gl)
{
    [WindowTheory]
    [InlineData(false, 0, 0, 25)]
    [InlineData(true, 20, 35, 0)]
    public void A_tilted_cube_s_edges_have_in_between_colours(bool orthographic, float x, float y, float z)
    {
        var engine = TestScenes.Build(orthographic, s =>
        {
            var cube = TestScenes.AddMesh(s, "Tilted", Vec3.Zero, Color.red);
            cube.Transform.LocalScale = new Vec3(4, 4, 4);
            cube.Transform.LocalEulerAngles = new Vec3(x, y, z);
        });
        Assert.True(gl.Run(_ =>
        {
            using var target = new OffscreenTarget(16, 16);
            return target.Samples;
        }) > 1, "the offscreen target is not multisampled");

        var frame = RgbaFrame.Render(gl, engine);
        // The faces are lit to at least 60 % of full red, the background is black: a red between the two is an edge
        // pixel that the cube covers in part, which only multisampling draws.
        int solid = frame.Find(p => p.R > 150 && p.G < 20).Count;
        int between = frame.Find(p => p.R is > 20 and < 140 && p.G < 20 && p.B < 20).Count;
        Assert.True(solid > 500, $"the cube drew only {solid} solid pixels");
        Assert.True(between > 40, $"only {between} pixels on the tilted cube's edges are between red and black: the edges are jagged");
    }
}
