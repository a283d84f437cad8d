using System.Numerics;
using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// The renderer's immediate-mode pieces on raylib's batch: flat pictures, camera-facing particle squares, lines of
/// text, the sky, and the 3D state of a pass (raylib's BeginMode3D with our own matrices). Colours are premultiplied.
/// </summary>
internal static unsafe class ImmediateDraw
{
    /// <summary>The whole of a picture, as texture coordinates: left, top, right, bottom.</summary>
    public static readonly Vector4 WholePicture = new(0f, 0f, 1f, 1f);

    /// <summary>A flat rectangle of half size (hw, hh) in an object's x-y plane, facing −z, the picture upright.</summary>
    public static void Quad(in Matrix4x4 world, float hw, float hh, Texture2D texture, Raylib_cs.Color c) => Quad(world, hw, hh, texture, c, WholePicture);

    /// <summary>
    /// A flat rectangle as <see cref="Quad(in Matrix4x4, float, float, Texture2D, Raylib_cs.Color)"/> showing a part of its
    /// picture: texture coordinates left, top, right, bottom.
    /// </summary>
    public static void Quad(in Matrix4x4 world, float hw, float hh, Texture2D texture, Raylib_cs.Color c, Vector4 uv)
    {
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Vertex(Vector3.Transform(new Vec3(-hw, hh, 0f), world), uv.X, uv.Y);
        Vertex(Vector3.Transform(new Vec3(-hw, -hh, 0f), world), uv.X, uv.W);
        Vertex(Vector3.Transform(new Vec3(hw, -hh, 0f), world), uv.Z, uv.W);
        Vertex(Vector3.Transform(new Vec3(hw, hh, 0f), world), uv.Z, uv.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>One square facing the camera, spanned by its half right and half up vectors; inside a Quads batch.</summary>
    public static void Billboard(Vec3 centre, Vec3 right, Vec3 up, Raylib_cs.Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Vertex(centre - right + up, 0f, 0f);
        Vertex(centre - right - up, 0f, 1f);
        Vertex(centre + right - up, 1f, 1f);
        Vertex(centre + right + up, 1f, 0f);
    }

    /// <summary>A line of text (native UTF-8) at the font's base size under a matrix to world space.</summary>
    public static void TextLine(Font font, nint utf8, Matrix4x4 matrix, Raylib_cs.Color c)
    {
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf((float*)&matrix);
        Raylib.DrawTextEx(font, (sbyte*)utf8, Vector2.Zero, font.BaseSize, 0f, c);
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
    }

    /// <summary>Fills the target with the sky; mirrored (upside down) for a reflection, where the sky is seen from below the horizon.</summary>
    public static void Sky(TextureCache textures, Material sky, int width, int height, bool mirrored)
    {
        if (sky.Texture is { } picture)
        {
            var gpu = textures.Get(picture);
            // Fill the target, keeping the picture's proportions (the overflow is cut on one axis).
            float scale = MathF.Max((float)width / gpu.Width, (float)height / gpu.Height);
            float sw = width / scale, sh = height / scale;
            var source = new Rectangle((gpu.Width - sw) / 2f, (gpu.Height - sh) / 2f, sw, mirrored ? -sh : sh);
            Raylib.DrawTexturePro(gpu, source, new Rectangle(0, 0, width, height), Vector2.Zero, 0f, RenderMath.Premultiplied(sky.Color));
        }
        else if (sky.HasColor("_TopColor") || sky.HasColor("_BottomColor"))
        {
            var top = RenderMath.Premultiplied(sky.GetColor("_TopColor"));
            var bottom = RenderMath.Premultiplied(sky.GetColor("_BottomColor"));
            Raylib.DrawRectangleGradientV(0, 0, width, height, mirrored ? bottom : top, mirrored ? top : bottom);
        }
        else Raylib.DrawRectangle(0, 0, width, height, RenderMath.Premultiplied(sky.Color));
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Starts a 3D pass with a view and a projection (row-vector matrices, see <see cref="RenderMath"/>).</summary>
    public static void Begin3D(Matrix4x4 view, Matrix4x4 projection)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.EnableDepthTest();
        // The view's mirror turns every winding around; sprites and text are seen from both sides anyway.
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>Ends a 3D pass, back to raylib's 2D state.</summary>
    public static void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(Vec3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
