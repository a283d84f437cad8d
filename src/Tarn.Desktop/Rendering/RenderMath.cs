using System.Numerics;

namespace Tarn.Desktop;

/// <summary>
/// The matrices that take the scene's left-handed frame (+x right, +y up, a camera looking along its +z) to
/// OpenGL's clip space. World geometry stays in the scene's frame; only the view matrix mirrors z, so the picture
/// is what the scene frame says: a camera at (0, 0, −10) facing the origin sees +x on the right and +y up.
/// </summary>
/// <remarks>
/// Matrices are System.Numerics row-vector matrices (p' = p * M). Their memory layout is OpenGL's column-major
/// layout of the same transform, so a pointer to one can go straight to rlMultMatrixf; raylib's own Matrix struct
/// (DrawMesh) wants the transpose.
/// </remarks>
public static class RenderMath
{
    /// <summary>World to OpenGL view space for a camera at a position with a rotation; scale is ignored.</summary>
    public static Matrix4x4 View(Vec3 position, Quat rotation) =>
        Matrix4x4.CreateTranslation(-position) *
        Matrix4x4.CreateFromQuaternion(Quat.Conjugate(Quat.Normalize(rotation))) *
        Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>OpenGL perspective projection (depth −1..1) for a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        (near, far) = ClipPlanes(near, far, perspective: true);
        float fov = Math.Clamp(fieldOfViewDegrees, 0.01f, 179f) * (MathF.PI / 180f);
        float f = 1f / MathF.Tan(fov / 2f);
        var m = new Matrix4x4
        {
            M11 = f / aspect,
            M22 = f,
            M33 = (far + near) / (near - far),
            M34 = -1f,
            M43 = 2f * far * near / (near - far),
        };
        return m;
    }

    /// <summary>OpenGL orthographic projection (depth −1..1) showing ±halfHeight world units vertically.</summary>
    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        (near, far) = ClipPlanes(near, far, perspective: false);
        float h = MathF.Max(MathF.Abs(halfHeight), 1e-4f);
        return new Matrix4x4
        {
            M11 = 1f / (h * aspect),
            M22 = 1f / h,
            M33 = -2f / (far - near),
            M43 = -(far + near) / (far - near),
            M44 = 1f,
        };
    }

    /// <summary>The projection of a camera for a target of the given aspect ratio (width / height).</summary>
    public static Matrix4x4 Projection(Camera camera, float aspect) => camera.Orthographic
        ? Orthographic(camera.OrthographicSize, aspect, camera.NearClipPlane, camera.FarClipPlane)
        : Perspective(camera.FieldOfView, aspect, camera.NearClipPlane, camera.FarClipPlane);

    /// <summary>A colour with float channels as raylib's byte colour.</summary>
    public static Raylib_cs.Color ToRaylib(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>A colour as raylib's byte colour with its red, green and blue multiplied by its alpha, for premultiplied blending.</summary>
    public static Raylib_cs.Color Premultiplied(Color c)
    {
        float a = Math.Clamp(c.a, 0f, 1f);
        return new(ToByte(c.r * a), ToByte(c.g * a), ToByte(c.b * a), ToByte(a));
    }

    /// <summary>The box in world space that holds a box of an object's own frame under its world matrix.</summary>
    public static (Vec3 Min, Vec3 Max) WorldBounds((Vec3 Min, Vec3 Max) local, in Matrix4x4 world)
    {
        // The centre moves with the matrix; the half size grows by the absolute values of its axes.
        var centre = Vector3.Transform((local.Min + local.Max) * 0.5f, world);
        var half = (local.Max - local.Min) * 0.5f;
        var extent = new Vec3(
            MathF.Abs(world.M11) * half.X + MathF.Abs(world.M21) * half.Y + MathF.Abs(world.M31) * half.Z,
            MathF.Abs(world.M12) * half.X + MathF.Abs(world.M22) * half.Y + MathF.Abs(world.M32) * half.Z,
            MathF.Abs(world.M13) * half.X + MathF.Abs(world.M23) * half.Y + MathF.Abs(world.M33) * half.Z);
        return (centre - extent, centre + extent);
    }

    /// <summary>
    /// The texture coordinates (left, top, right, bottom) of the part of its picture a sprite shows: all of it, or its
    /// region (a sheet's cell), inset by half a pixel so that a cell's edge never samples its neighbour's.
    /// </summary>
    public static Vector4 Coordinates(Sprite sprite)
    {
        float w = sprite.Texture.Width, h = sprite.Texture.Height;
        if (sprite.Region is not { } r || w <= 0f || h <= 0f) return new Vector4(0f, 0f, 1f, 1f);
        return new Vector4((r.X + 0.5f) / w, (r.Y + 0.5f) / h, (r.X + r.Width - 0.5f) / w, (r.Y + r.Height - 0.5f) / h);
    }

    /// <summary>A colour multiplied channel by channel with another.</summary>
    public static Color Multiply(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    // Keeps a broken camera from producing a singular matrix: near > 0 for perspective, far beyond near.
    private static (float Near, float Far) ClipPlanes(float near, float far, bool perspective)
    {
        if (perspective && !(near > 1e-4f)) near = 1e-4f;
        if (!(far > near + 1e-4f)) far = near + 1e-4f;
        return (near, far);
    }
}
