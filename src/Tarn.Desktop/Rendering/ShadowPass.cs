using System.Numerics;
using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// The shadow map of a directional light: the depth of what casts shadows, seen from the light through an orthographic
/// box fitted to what the camera sees out to the light's shadow distance (and no further than the lit meshes reach),
/// drawn before the frame; the lit programs compare against it (<see cref="ShaderSources.Shadow"/>).
/// </summary>
/// <remarks>
/// NOTE: the depth texture and its framebuffer are made once per size and freed with the pass. The box is square,
/// its side rounded up to a step of a fifth of an octave and its place to whole texels of the map, so that a camera
/// that moves or turns moves the map's texels in whole steps and the shadows' edges stand still instead of crawling.
/// </remarks>
internal sealed unsafe class ShadowPass : IDisposable
{
    private readonly ShaderProgram depth = ShaderProgram.LoadOrDefault(ShaderSources.PositionVertex, ShaderSources.DepthFragment);
    private uint framebuffer, map;
    private int size;
    private int frame;

    /// <summary>The program casters are drawn with in the pass.</summary>
    public ShaderProgram Program => depth;

    /// <summary>The shadow map drawn last (its id 0 before any).</summary>
    public Texture2D Texture => new() { Id = map, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };

    /// <summary>Where the light sees the world from, for one frame.</summary>
    public readonly record struct Fit(Matrix4x4 View, Matrix4x4 Projection, float Texel, float DepthRange)
    {
        /// <summary>World to the map's texture: x and y its place 0..1, z its depth 0..1.</summary>
        public Matrix4x4 WorldToMap => View * Projection * Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f);
    }

    /// <summary>
    /// Fits the light's box to the camera's view out to a distance, and to the bounds of the lit meshes: its sides to
    /// what both hold, its depth from the nearest of the meshes to the light (a caster out of view still casts into it)
    /// to the farthest of what is seen. False when the two hold nothing in common.
    /// </summary>
    public static bool TryFit(Camera camera, Vec3 position, Quat rotation, float aspect, Quat light, float distance, Bounds lit, int mapSize, out Fit fit)
    {
        fit = default;
        var right = Vector3.Transform(Vec3.UnitX, light);
        var up = Vector3.Transform(Vec3.UnitY, light);
        var forward = Vector3.Transform(Vec3.UnitZ, light);
        Span<Vec3> corners = stackalloc Vec3[8];
        FrustumCorners(camera, position, rotation, aspect, distance, corners);
        var (viewMin, viewMax) = InLight(corners, right, up, forward);
        BoxCorners(lit, corners);
        var (litMin, litMax) = InLight(corners, right, up, forward);

        float minX = MathF.Max(viewMin.X, litMin.X), maxX = MathF.Min(viewMax.X, litMax.X);
        float minY = MathF.Max(viewMin.Y, litMin.Y), maxY = MathF.Min(viewMax.Y, litMax.Y);
        float near = litMin.Z, far = MathF.Min(viewMax.Z, litMax.Z);
        if (!(maxX > minX) || !(maxY > minY) || !(far > near) || !float.IsFinite(maxX - minX + maxY - minY + far - near)) return false;

        float side = MathF.Max(MathF.Max(maxX - minX, maxY - minY), 1e-3f);
        side = MathF.Pow(2f, MathF.Ceiling(MathF.Log2(side) * 5f) / 5f);
        float texel = side / mapSize;
        float cx = MathF.Floor((minX + maxX) / 2f / texel) * texel, cy = MathF.Floor((minY + maxY) / 2f / texel) * texel;
        // A margin in depth, so that what lies on the box's faces is not cut.
        float margin = MathF.Max((far - near) * 0.01f, 0.05f);
        near -= margin;
        far += margin;
        var eye = right * cx + up * cy + forward * near;
        var view = RenderMath.View(eye, light);
        var projection = RenderMath.Orthographic(side / 2f, 1f, 0f, far - near);
        fit = new Fit(view, projection, texel, far - near);
        return true;
    }

    /// <summary>
    /// Binds the map (made or made again for its size) as the target, cleared, with the light's view; the caller then
    /// draws the casters with <see cref="Program"/> and calls <see cref="End"/>. False without the GL entry points.
    /// </summary>
    public bool Begin(in Fit fit, int mapSize)
    {
        if (!GlFunctions.Available || depth.Shader.Id == Rlgl.GetShaderIdDefault()) return false;
        Rlgl.DrawRenderBatchActive();
        // NOTE: making a framebuffer binds the default one when done, so the frame's target is read first.
        frame = GlFunctions.GetInteger(GlFunctions.FramebufferBinding);
        if (!Prepare(Math.Clamp(mapSize, DirectionalLight.MinShadowResolution, DirectionalLight.MaxShadowResolution))) return false;
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.ClearScreenBuffers();
        ImmediateDraw.Begin3D(fit.View, fit.Projection);
        return true;
    }

    /// <summary>Ends the map's pass and binds the frame's target of a size again.</summary>
    public void End(int width, int height)
    {
        ImmediateDraw.End3D();
        Rlgl.EnableFramebuffer((uint)frame);
        Rlgl.Viewport(0, 0, width, height);
    }

    // The depth texture (compared, filtered: each lookup is already a blend of four comparisons) and its framebuffer.
    private bool Prepare(int wanted)
    {
        if (wanted == size && framebuffer != 0) return true;
        Free();
        map = Rlgl.LoadTextureDepth(wanted, wanted, false);
        if (map == 0) return false;
        GlFunctions.BindTexture(GlFunctions.Texture2D, map);
        GlFunctions.TexParameteri(GlFunctions.Texture2D, GlFunctions.TextureMinFilter, GlFunctions.Linear);
        GlFunctions.TexParameteri(GlFunctions.Texture2D, GlFunctions.TextureMagFilter, GlFunctions.Linear);
        GlFunctions.TexParameteri(GlFunctions.Texture2D, GlFunctions.TextureCompareMode, GlFunctions.CompareRefToTexture);
        GlFunctions.TexParameteri(GlFunctions.Texture2D, GlFunctions.TextureCompareFunc, GlFunctions.Lequal);
        GlFunctions.BindTexture(GlFunctions.Texture2D, 0);
        framebuffer = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(framebuffer, map, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        // A framebuffer without colour draws and reads none.
        GlFunctions.BindFramebuffer(GlFunctions.Framebuffer, framebuffer);
        GlFunctions.DrawBuffer(GlFunctions.None);
        GlFunctions.ReadBuffer(GlFunctions.None);
        GlFunctions.BindFramebuffer(GlFunctions.Framebuffer, 0);
        if (!Rlgl.FramebufferComplete(framebuffer))
        {
            Free();
            return false;
        }
        size = wanted;
        return true;
    }

    private void Free()
    {
        // Unloading the framebuffer deletes its depth texture too.
        if (framebuffer != 0) Rlgl.UnloadFramebuffer(framebuffer);
        else if (map != 0) Rlgl.UnloadTexture(map);
        framebuffer = map = 0;
        size = 0;
    }

    public void Dispose()
    {
        Free();
        depth.Dispose();
    }

    // The eight corners of the camera's view from its near plane out to a distance (or its far plane, if nearer).
    private static void FrustumCorners(Camera camera, Vec3 position, Quat rotation, float aspect, float distance, Span<Vec3> corners)
    {
        var forward = Vector3.Transform(Vec3.UnitZ, rotation);
        var right = Vector3.Transform(Vec3.UnitX, rotation);
        var up = Vector3.Transform(Vec3.UnitY, rotation);
        float near = MathF.Max(camera.NearClipPlane, 1e-3f);
        float far = Math.Clamp(MathF.Min(camera.FarClipPlane, distance), near + 1e-3f, float.MaxValue);
        float tan = MathF.Tan(Math.Clamp(camera.FieldOfView, 0.01f, 179f) * (MathF.PI / 360f));
        for (int i = 0; i < 2; i++)
        {
            float d = i == 0 ? near : far;
            float h = camera.Orthographic ? MathF.Abs(camera.OrthographicSize) : d * tan;
            float w = h * aspect;
            var centre = position + forward * d;
            corners[i * 4] = centre - right * w - up * h;
            corners[i * 4 + 1] = centre + right * w - up * h;
            corners[i * 4 + 2] = centre - right * w + up * h;
            corners[i * 4 + 3] = centre + right * w + up * h;
        }
    }

    private static void BoxCorners(Bounds b, Span<Vec3> corners)
    {
        var min = b.min;
        var s = b.size;
        for (int i = 0; i < 8; i++) corners[i] = min + new Vec3((i & 1) != 0 ? s.X : 0f, (i & 2) != 0 ? s.Y : 0f, (i & 4) != 0 ? s.Z : 0f);
    }

    // The box in the light's frame (x right, y up, z along the light) that holds the points.
    private static (Vec3 Min, Vec3 Max) InLight(ReadOnlySpan<Vec3> points, Vec3 right, Vec3 up, Vec3 forward)
    {
        var min = new Vec3(float.MaxValue);
        var max = new Vec3(float.MinValue);
        foreach (var p in points)
        {
            var q = new Vec3(Vector3.Dot(p, right), Vector3.Dot(p, up), Vector3.Dot(p, forward));
            min = Vector3.Min(min, q);
            max = Vector3.Max(max, q);
        }
        return (min, max);
    }
}
