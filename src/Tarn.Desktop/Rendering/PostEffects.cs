using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// The passes over the whole finished picture: the bloom (what is brighter than its threshold, blurred through a chain
/// of half sizes and added back) and the grade. The frame is copied out of its target (resolving its samples), the
/// glow is made from the copy, and one last pass writes the picture, its glow and the grade back over the target.
/// </summary>
/// <remarks>
/// NOTE: made once per frame size (the copy and the chain follow the target's size) and freed with the renderer; a
/// frame with neither bloom nor grade runs none of it. The chain is kept in half floats, so a faint glow spread wide
/// does not band. Needs the GL entry points of <see cref="GlFunctions"/>; without them the picture is left as drawn.
/// </remarks>
internal sealed unsafe class PostEffects : IDisposable
{
    /// <summary>The most levels of the chain: the widest glow spreads over 2^8 pixels of the half-size picture.</summary>
    public const int MaxLevels = 8;

    // How much of the wider glow each step up keeps.
    private const float Scatter = 0.7f;

    private readonly ShaderProgram prefilter, down, up, composite;
    private readonly int prefilterSource, prefilterTexel, prefilterSize, prefilterThreshold;
    private readonly int downSource, downTexel, downSize;
    private readonly int upSource, upBase, upTexel, upSize, upScatter;
    private readonly int compositeScene, compositeBloom, compositeSize, compositeIntensity, compositeGrade, compositeTint;
    private Target copy;
    private readonly Target[] downs = new Target[MaxLevels];
    private readonly Target[] ups = new Target[MaxLevels];
    private int width, height, levels, firstDivisor;

    public PostEffects()
    {
        prefilter = ShaderProgram.LoadOrDefault(ShaderSources.PositionVertex, ShaderSources.BloomPrefilter);
        down = ShaderProgram.LoadOrDefault(ShaderSources.PositionVertex, ShaderSources.BloomDown);
        up = ShaderProgram.LoadOrDefault(ShaderSources.PositionVertex, ShaderSources.BloomUp);
        composite = ShaderProgram.LoadOrDefault(ShaderSources.PositionVertex, ShaderSources.Composite);
        (prefilterSource, prefilterTexel, prefilterSize, prefilterThreshold) =
            (prefilter.Location("source"), prefilter.Location("sourceTexel"), prefilter.Location("targetSize"), prefilter.Location("threshold"));
        (downSource, downTexel, downSize) = (down.Location("source"), down.Location("sourceTexel"), down.Location("targetSize"));
        (upSource, upBase, upTexel, upSize, upScatter) =
            (up.Location("source"), up.Location("base"), up.Location("sourceTexel"), up.Location("targetSize"), up.Location("scatter"));
        (compositeScene, compositeBloom, compositeSize, compositeIntensity, compositeGrade, compositeTint) =
            (composite.Location("scene"), composite.Location("bloom"), composite.Location("targetSize"), composite.Location("bloomIntensity"),
             composite.Location("grade"), composite.Location("tint"));
    }

    /// <summary>Whether the passes can run at all (the GL entry points are there and the programs built).</summary>
    public static bool Available => GlFunctions.Available;

    /// <summary>
    /// Runs the passes over the current target of a size, which holds the finished picture: bloom when given (and not
    /// nothing), then the grade when given. The target is bound again afterwards. Without <paramref name="fullChain"/> the
    /// bloom's chain starts at a quarter of the picture's size instead of a half (a quarter of its cost, the glow as wide).
    /// </summary>
    public void Apply(int frameWidth, int frameHeight, Bloom? bloom, ColorGrade? grade, bool fullChain = true)
    {
        if (!Available) return;
        float intensity = bloom is null ? 0f : SceneLook.Within(bloom.Intensity, 0f, 10f, 0f);
        if (intensity <= 0f && grade is null) return;
        Rlgl.DrawRenderBatchActive();
        int frame = GlFunctions.GetInteger(GlFunctions.FramebufferBinding);
        Prepare(frameWidth, frameHeight, fullChain ? 2 : 4);
        // The picture, its samples resolved, into a texture the passes can read.
        GlFunctions.BindFramebuffer(GlFunctions.ReadFramebuffer, (uint)frame);
        GlFunctions.BindFramebuffer(GlFunctions.DrawFramebuffer, copy.Framebuffer);
        GlFunctions.BlitFramebuffer(0, 0, width, height, 0, 0, width, height, GlFunctions.ColorBufferBit, GlFunctions.Nearest);
        GlFunctions.BindFramebuffer(GlFunctions.Framebuffer, (uint)frame);

        Rlgl.DisableColorBlend();
        uint glow = 0;
        if (intensity > 0f) glow = Glow(bloom!);
        var g = grade;
        Rlgl.EnableFramebuffer((uint)frame);
        Rlgl.Viewport(0, 0, width, height);
        Raylib.BeginShaderMode(composite.Shader);
        Sampler(composite, compositeScene, copy.Texture);
        if (glow != 0) Sampler(composite, compositeBloom, glow);
        SetVec2(composite, compositeSize, width, height);
        composite.SetFloat(compositeIntensity, glow != 0 ? intensity : 0f);
        composite.SetVec4(compositeGrade, g is null ? new System.Numerics.Vector4(0f, 1f, 1f, 0f) : new System.Numerics.Vector4(
            SceneLook.Within(g.Exposure, -5f, 5f, 0f), SceneLook.Within(g.Contrast, 0f, 3f, 1f), SceneLook.Within(g.Saturation, 0f, 3f, 1f),
            SceneLook.Within(g.Vignette, 0f, 1f, 0f)));
        var tint = g?.Tint ?? Color.white;
        composite.SetVec4(compositeTint, new System.Numerics.Vector4(Math.Max(tint.r, 0f), Math.Max(tint.g, 0f), Math.Max(tint.b, 0f), 1f));
        FullTarget();
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        Rlgl.EnableFramebuffer((uint)frame);
        Rlgl.Viewport(0, 0, frameWidth, frameHeight);
    }

    // The chain for a bloom; gives the texture of the glow at half size.
    private uint Glow(Bloom bloom)
    {
        float threshold = SceneLook.Within(bloom.Threshold, 0f, 1f, 0.8f);
        // The radius is a share of the picture's height; level i spreads the glow over about 2^(i + 1) of the frame's
        // pixels, so the widest level used is the one that reaches the radius.
        float radius = SceneLook.Within(bloom.Radius, 0f, 0.5f, 0.04f) * height;
        // A chain that starts at a quarter reaches as far a level sooner.
        int wanted = Math.Clamp((int)MathF.Ceiling(MathF.Log2(MathF.Max(radius, 2f))) - (firstDivisor == 4 ? 1 : 0), 1, levels);

        Pass(prefilter, downs[0]);
        Sampler(prefilter, prefilterSource, copy.Texture);
        SetVec2(prefilter, prefilterTexel, 1f / width, 1f / height);
        SetVec2(prefilter, prefilterSize, downs[0].Width, downs[0].Height);
        SetVec2(prefilter, prefilterThreshold, threshold, MathF.Max(MathF.Min(threshold, 1f - threshold) * 0.25f, 1e-3f));
        FullTarget();
        Raylib.EndShaderMode();

        for (int i = 1; i < wanted; i++)
        {
            Pass(down, downs[i]);
            Sampler(down, downSource, downs[i - 1].Texture);
            SetVec2(down, downTexel, 1f / downs[i - 1].Width, 1f / downs[i - 1].Height);
            SetVec2(down, downSize, downs[i].Width, downs[i].Height);
            FullTarget();
            Raylib.EndShaderMode();
        }
        // Back up: level i gets level i's own picture mixed with the wider glow from below it.
        var wider = downs[wanted - 1];
        for (int i = wanted - 2; i >= 0; i--)
        {
            Pass(up, ups[i]);
            Sampler(up, upSource, wider.Texture);
            Sampler(up, upBase, downs[i].Texture);
            SetVec2(up, upTexel, 1f / wider.Width, 1f / wider.Height);
            SetVec2(up, upSize, ups[i].Width, ups[i].Height);
            up.SetFloat(upScatter, Scatter);
            FullTarget();
            Raylib.EndShaderMode();
            wider = ups[i];
        }
        return wider.Texture;
    }

    private static void Pass(ShaderProgram program, in Target target)
    {
        Rlgl.EnableFramebuffer(target.Framebuffer);
        Rlgl.Viewport(0, 0, target.Width, target.Height);
        Raylib.BeginShaderMode(program.Shader);
    }

    // One rectangle over the frame's 2D projection, which spans the frame's pixels and so fills any target bound.
    private void FullTarget()
    {
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex2f(0f, 0f);
        Rlgl.Vertex2f(0f, height);
        Rlgl.Vertex2f(width, height);
        Rlgl.Vertex2f(width, 0f);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
    }

    private static void SetVec2(ShaderProgram program, int location, float x, float y) => program.SetVec2(location, new Vec2(x, y));

    // NOTE: a sampler goes to the program through raylib's shader call, which makes the program current first; the
    // texture is bound to a unit of its own when the batch draws.
    private static void Sampler(ShaderProgram program, int location, uint texture)
    {
        if (location >= 0) Raylib.SetShaderValueTexture(program.Shader, location, new Texture2D { Id = texture, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    // The copy and the chain for a frame size and the chain's first divisor, made again only when either changes.
    private void Prepare(int w, int h, int divisor)
    {
        if (w == width && h == height && divisor == firstDivisor && copy.Framebuffer != 0) return;
        Free();
        width = w;
        height = h;
        firstDivisor = divisor;
        copy = Target.Make(w, h, PixelFormat.UncompressedR8G8B8A8);
        levels = 0;
        int lw = Math.Max(1, w / divisor), lh = Math.Max(1, h / divisor);
        for (int i = 0; i < MaxLevels; i++)
        {
            downs[i] = Target.Make(lw, lh, PixelFormat.UncompressedR16G16B16A16);
            ups[i] = Target.Make(lw, lh, PixelFormat.UncompressedR16G16B16A16);
            levels++;
            if (lw <= 2 || lh <= 2) break;
            lw = Math.Max(1, lw / 2);
            lh = Math.Max(1, lh / 2);
        }
    }

    private void Free()
    {
        copy.Free();
        for (int i = 0; i < MaxLevels; i++)
        {
            downs[i].Free();
            ups[i].Free();
        }
        copy = default;
        Array.Clear(downs);
        Array.Clear(ups);
        width = height = levels = firstDivisor = 0;
    }

    public void Dispose()
    {
        Free();
        prefilter.Dispose();
        down.Dispose();
        up.Dispose();
        composite.Dispose();
    }

    // A texture of a size and format with a framebuffer that draws into it, sampled smoothly and clamped at its edges.
    private struct Target
    {
        public uint Framebuffer;
        public uint Texture;
        public int Width, Height;

        public static Target Make(int width, int height, PixelFormat format)
        {
            uint texture = Rlgl.LoadTexture(null, width, height, format, 1);
            Rlgl.TextureParameters(texture, GlFunctions.TextureMinFilter, GlFunctions.Linear);
            Rlgl.TextureParameters(texture, GlFunctions.TextureMagFilter, GlFunctions.Linear);
            Rlgl.TextureParameters(texture, TextureWrapS, ClampToEdge);
            Rlgl.TextureParameters(texture, TextureWrapT, ClampToEdge);
            uint framebuffer = Rlgl.LoadFramebuffer();
            Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            return new Target { Framebuffer = framebuffer, Texture = texture, Width = width, Height = height };
        }

        public readonly void Free()
        {
            if (Framebuffer != 0) Rlgl.UnloadFramebuffer(Framebuffer);
            if (Texture != 0) Rlgl.UnloadTexture(Texture);
        }

        private const int TextureWrapS = 0x2802, TextureWrapT = 0x2803, ClampToEdge = 0x812F;
    }
}
