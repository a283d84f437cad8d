using System.Numerics;
using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// The picture a <see cref="PlanarReflection"/> shows: before the frame, the scene above the mirror's plane is drawn
/// mirrored in it, from the frame's own camera, into a render texture of its own, so that a pixel of the mirror
/// finds its reflection at the same place on screen. The sky is drawn upside down, as it is seen from below.
/// </summary>
internal sealed class ReflectionPass : IDisposable
{
    private RenderTexture2D target;
    // Whether the last picture drew its reflection, so that the next may show it again.
    private bool drewLast;

    /// <summary>Whether the last picture showed the reflection of the picture before (so the next must draw it afresh).</summary>
    public bool Behind { get; private set; }

    /// <summary>The last reflection drawn, or raylib's white texture before any.</summary>
    public Texture2D Texture { get; private set; } = TextureCache.White;

    /// <summary>
    /// Draws the reflection of a mirror, if there is one and the camera is above it, at a share of the mirror's own
    /// resolution (the quality's); restores the frame's target after. At a share of half or less the reflection is drawn
    /// for every second picture only, the one between showing the last again: the pass draws the whole scene once more,
    /// which costs a software GL as much as the picture itself, and a rippled reflection one picture late is not seen.
    /// </summary>
    public void Draw(SceneRenderer renderer, PlanarReflection? mirror, Camera camera, Material? sky, in Matrix4x4 view, in Matrix4x4 projection, int width, int height,
        float passShare = 1f)
    {
        Texture = TextureCache.White;
        bool drew = drewLast;
        drewLast = false;
        Behind = false;
        // Without the GL entry points the frame's own target could not be bound again afterwards.
        if (mirror is null || !GlFunctions.Available) return;
        float level = mirror.Transform.Position.Y;
        if (camera.Transform.Position.Y <= level) return;
        float share = Math.Clamp(mirror.Resolution, 0.05f, 1f) * Math.Clamp(passShare, 0.05f, 1f);
        int w = Math.Max(1, (int)(width * share)), h = Math.Max(1, (int)(height * share));
        if (passShare <= 0.5f && drew && target.Id != 0 && target.Texture.Width == w && target.Texture.Height == h)
        {
            Texture = target.Texture;
            Behind = true;
            return;
        }
        drewLast = true;
        // NOTE: making a render texture binds the default framebuffer when done, so the frame's target is read first.
        Rlgl.DrawRenderBatchActive();
        int frame = GlFunctions.GetInteger(GlFunctions.FramebufferBinding);
        if (target.Id == 0 || target.Texture.Width != w || target.Texture.Height != h)
        {
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        }

        Rlgl.EnableFramebuffer(target.Id);
        Rlgl.Viewport(0, 0, w, h);
        Raylib.ClearBackground(RenderMath.ToRaylib(camera.BackgroundColor));
        // The frame's 2D projection still spans the frame's pixels, so the sky fills this smaller target too.
        if (sky is not null) ImmediateDraw.Sky(renderer.Textures, sky, width, height, mirrored: true);
        // Only what is above the plane is reflected; below it lies under the water.
        renderer.Lighting.SetPass(new Vector4(0f, 1f, 0f, -level), new Vec2(w, h), mirrored: true);
        var mirrorMatrix = Matrix4x4.CreateTranslation(0f, -level, 0f) * Matrix4x4.CreateScale(1f, -1f, 1f) * Matrix4x4.CreateTranslation(0f, level, 0f);
        renderer.DrawPass(mirrorMatrix * view, projection, mirror.SceneObject, below: level);
        renderer.Lighting.SetPass(Vector4.Zero, new Vec2(width, height), mirrored: false);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer((uint)frame);
        Rlgl.Viewport(0, 0, width, height);
        Texture = target.Texture;
    }

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
    }
}
