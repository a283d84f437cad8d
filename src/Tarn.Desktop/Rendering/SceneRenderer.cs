using System.Numerics;
using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// Draws what an engine's loaded scenes show through the main camera into the current render target: the sky,
/// meshes lit by the scene's lights, sprites, particle systems and text labels of active, live objects, all in
/// the scene's fog. It knows nothing of windows; the caller owns the target (a window frame or a render texture)
/// and its size. It only reads the scene.
/// </summary>
/// <remarks>
/// NOTE: needs a GL context (a raylib window, hidden or not) from construction to disposal, on the thread that
/// made it. One walk gathers the lights, the opaque meshes and the rest; opaque meshes draw first with depth
/// writes; sprites, particles, text and see-through meshes follow, sorted by sorting order and then back to front,
/// testing depth without writing it. Colours are premultiplied throughout.
/// </remarks>
public sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>The size at which label text is rasterised; labels scale it to their world size.</summary>
    private const int FontBaseSize = 64;
    private const float TextSpacing = 0f;

    private readonly MeshLibrary meshes = new();
    private readonly TextureCache textures = new();
    private readonly ModelCache models = new();
    private readonly ShaderCache shaders = new();
    private readonly NativeTextCache texts = new();
    private readonly LabelLayout labels;
    private readonly List<Drawable> transparent = new();
    private readonly List<MeshRenderer> opaque = new();
    private readonly FrameLighting lighting = new();
    private readonly ShaderProgram lit;
    private readonly ShaderProgram batch;
    private readonly ReflectionPass reflection = new();
    private readonly ShadowPass shadows = new();
    private readonly PostEffects post = new();
    private Texture2D shadowMap;
    // The last shadow map drawn: its light, side and fit, and whether the picture that drew it was the last one, so
    // that at the lowest pass share the next picture may read it again.
    private DirectionalLight? shadowLight;
    private int shadowSide;
    private ShadowPass.Fit shadowFit;
    private bool shadowDrewLast;
    private PlanarReflection? reflector;
    private bool additive;
    private float batchFog = 1f;
    private readonly LabelFont labelFont;
    private EngineLog? log;
    private readonly Texture2D particleTexture;
    private Vec3 cameraPosition;
    private Vec3 cameraForward;
    private Vec3 cameraRight;
    private Vec3 cameraUp;

    /// <summary>Loads the meshes, the shaders, the system font and the particle dot on the current GL context.</summary>
    public SceneRenderer()
    {
        labelFont = new LabelFont(FontBaseSize);
        labels = new LabelLayout(texts, labelFont);
        lit = ShaderProgram.LoadOrDefault(ShaderSources.MeshVertex, ShaderSources.LitFragment);
        batch = ShaderProgram.LoadOrDefault(ShaderSources.BatchVertex, ShaderSources.BatchFragment);
        particleTexture = TextureCache.ParticleDot();
    }

    /// <summary>
    /// The shares of the heavier passes to draw at (<see cref="RenderQuality.PassShare"/>); the picture's own size is the
    /// target's. <see cref="RenderQuality.High"/> (the default) draws every pass at its own resolution.
    /// </summary>
    public RenderQuality Quality { get; set; } = RenderQuality.High;

    /// <summary>Number of GPU textures the renderer holds for texture assets (the panel's figures show it).</summary>
    public int TextureCount => textures.Count;

    /// <summary>
    /// Frees what the GPU holds for every asset drawn so far (textures, models, shaders) and stops following their
    /// engine's unloads: the wallpaper that owned them stopped. The built-in meshes, the renderer's own programs and
    /// the font stay; the next draw loads what it needs.
    /// </summary>
    public void FreeTextures()
    {
        textures.Clear();
        models.Clear();
        shaders.Clear();
    }

    /// <summary>
    /// Whether the last picture drawn took the engine's time (a material's shader that moves with it), so that it
    /// changes as the time goes on even when nothing in the scene does.
    /// </summary>
    public bool ReadsTime => lighting.TimeRead;

    /// <summary>
    /// Whether the last picture showed its reflection one picture late (a lower quality draws it for every second one),
    /// so that another picture must follow, even if nothing changes, to show the reflection as it is now.
    /// </summary>
    public bool ReflectionBehind => reflection.Behind || ShadowsBehind;

    /// <summary>Whether the last picture read the shadow map of the picture before (a lower quality draws it for every second one).</summary>
    internal bool ShadowsBehind { get; private set; }

    /// <summary>Number of models the renderer holds for model assets.</summary>
    internal int ModelCount => models.Count;

    /// <summary>
    /// Draws the engine's scenes through its main camera over the whole current target of the given size in
    /// pixels. Without a main camera the target is cleared to black.
    /// </summary>
    public void Draw(Engine engine, int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        log = engine.Log;
        lighting.TimeRead = false;
        textures.Attach(engine);
        textures.FreeUnloaded();
        models.Attach(engine);
        models.FreeUnloaded();
        shaders.Attach(engine);
        shaders.FreeUnloaded();
        var camera = engine.MainCamera;
        if (camera is null)
        {
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            return;
        }
        var ct = camera.Transform;
        cameraPosition = ct.Position;
        var rotation = ct.Rotation;
        cameraForward = Vector3.Transform(Vec3.UnitZ, rotation);
        cameraRight = Vector3.Transform(Vec3.UnitX, rotation);
        cameraUp = Vector3.Transform(Vec3.UnitY, rotation);

        lighting.Begin(cameraPosition, engine.Time.Time, width, height);
        transparent.Clear();
        opaque.Clear();
        reflector = null;
        var scenes = engine.LoadedScenes;
        for (int s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].Roots;
            for (int i = 0; i < roots.Count; i++) Visit(roots[i]);
        }
        var sky = engine.SkyMaterial;
        var (skyBottom, skyTop) = SkyColours(sky, camera);
        lighting.End(engine.Fog, skyBottom, skyTop);
        transparent.Sort(DrawOrder);
        SortNearFirst();

        var view = RenderMath.View(cameraPosition, rotation);
        var projection = RenderMath.Projection(camera, (float)width / height);
        // Textures hold premultiplied alpha, and so does every colour handed to GL from here on.
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        shadowMap = default;
        bool shadowDrew = shadowDrewLast;
        shadowDrewLast = ShadowsBehind = false;
        if (lighting.ShadowCaster is { } caster) DrawShadows(caster, camera, rotation, (float)width / height, width, height, shadowDrew);
        reflection.Draw(this, reflector, camera, sky, view, projection, width, height, Quality.PassShare);
        Raylib.ClearBackground(RenderMath.ToRaylib(camera.BackgroundColor));
        if (sky is not null) ImmediateDraw.Sky(textures, sky, width, height, mirrored: false);
        DrawPass(view, projection, skip: null);
        transparent.Clear();
        opaque.Clear();
        if (engine.Bloom is not null || engine.Grade is not null) post.Apply(width, height, engine.Bloom, engine.Grade, Quality.FullPasses);
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    // The shadow map of the light that casts shadows, fitted to the view and to the lit meshes, and how the lit
    // programs read it; nothing when no mesh is lit or the view and the meshes have nothing in common.
    // At a pass share of half or less the map is drawn for every second picture only, the one between reading the last
    // again through the fit it was drawn with: the pass draws every caster once more, which costs a software GL most of
    // a picture, and the shadows of a still scene stay where they were.
    private void DrawShadows(DirectionalLight light, Camera camera, Quat rotation, float aspect, int width, int height, bool drewLast)
    {
        bool any = false;
        var min = new Vec3(float.MaxValue);
        var max = new Vec3(float.MinValue);
        for (int i = 0; i < opaque.Count; i++)
        {
            if (!LocalBounds(opaque[i], out var local)) continue;
            var (lo, hi) = RenderMath.WorldBounds(local, opaque[i].Transform.WorldMatrix);
            min = Vector3.Min(min, lo);
            max = Vector3.Max(max, hi);
            any = true;
        }
        if (!any) return;
        int resolution = Math.Clamp((int)(light.ShadowResolution * Math.Min(Quality.PassShare, 1f)), DirectionalLight.MinShadowResolution, DirectionalLight.MaxShadowResolution);
        float distance = SceneLook.Within(light.ShadowDistance, 1f, 10000f, 40f);
        float strength = SceneLook.Within(light.ShadowStrength, 0f, 1f, 0.8f);
        if (Quality.PassShare <= 0.5f && drewLast && ReferenceEquals(light, shadowLight) && resolution == shadowSide)
        {
            shadowMap = shadows.Texture;
            lighting.SetShadow(shadowFit.WorldToMap, strength, shadowFit.Texel, 1.5f * shadowFit.Texel / shadowFit.DepthRange, cameraPosition, distance);
            ShadowsBehind = true;
            return;
        }
        var lit = new Bounds((min + max) / 2f, max - min);
        if (!ShadowPass.TryFit(camera, cameraPosition, rotation, aspect, light.Transform.Rotation, distance, lit, resolution, out var fit)) return;
        if (!shadows.Begin(fit, resolution)) return;
        var program = shadows.Program;
        for (int i = 0; i < opaque.Count; i++)
        {
            var mesh = opaque[i];
            if (!mesh.CastShadows || !CastsShadow(mesh)) continue;
            var world = mesh.Transform.WorldMatrix;
            if (mesh.Model is { } model) models.Draw(model, world, Color.white, program, default);
            else meshes.Draw(mesh.Mesh, world, RenderMath.ToRaylib(Color.white), TextureCache.White, program, TextureCache.White, default);
        }
        shadows.End(width, height);
        shadowMap = shadows.Texture;
        lighting.SetShadow(fit.WorldToMap, strength, fit.Texel, 1.5f * fit.Texel / fit.DepthRange, cameraPosition, distance);
        (shadowLight, shadowSide, shadowFit, shadowDrewLast) = (light, resolution, fit, true);
    }

    // A plain quad is a flat picture, drawn unlit: it neither casts nor takes a shadow. One with a shader of its own that
    // builds is drawn as a mesh.
    private bool CastsShadow(MeshRenderer mesh) =>
        mesh.Model is not null || mesh.Mesh != MeshShape.Quad || (MaterialOf(mesh)?.Shader is { } shader && shaders.Get(shader) is not null);

    // The mesh's bounds in its own frame: a built-in shape's, or a loaded model's (none for one that did not load).
    private bool LocalBounds(MeshRenderer mesh, out (Vec3 Min, Vec3 Max) bounds)
    {
        if (mesh.Model is { } model) return models.TryGetBounds(model, out bounds);
        bounds = MeshLibrary.Bounds(mesh.Mesh);
        return mesh.Mesh != MeshShape.Quad || CastsShadow(mesh);
    }

    /// <summary>
    /// Draws what the walk gathered through a view: opaque meshes, then the rest back to front. The object
    /// <paramref name="skip"/> (a mirror in its own reflection) is left out, and so is every opaque mesh the view does not
    /// hold or that lies wholly below <paramref name="below"/> (a reflection shows nothing under its water).
    /// </summary>
    internal void DrawPass(in Matrix4x4 view, in Matrix4x4 projection, SceneObject? skip, float below = float.NegativeInfinity)
    {
        var viewProjection = view * projection;
        ImmediateDraw.Begin3D(view, projection);
        Raylib.BeginShaderMode(batch.Shader);
        batch.SetFrame(lighting);
        lit.SetFrame(lighting);
        batchFog = 1f;
        batch.SetFog(1f);
        for (int i = 0; i < opaque.Count; i++)
            if (!ReferenceEquals(opaque[i].SceneObject, skip) && InView(opaque[i], viewProjection, below)) DrawMesh(opaque[i], MaterialOf(opaque[i]));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < transparent.Count; i++)
            if (!ReferenceEquals(transparent[i].Component.SceneObject, skip)) DrawTransparent(transparent[i]);
        Rlgl.DrawRenderBatchActive();
        SetAdditive(false);
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        ImmediateDraw.End3D();
    }

    // Whether any of a mesh's bounds can be seen through a view: false when all eight corners lie beyond one side of
    // the view (a software GL shades every vertex it is given, seen or not) or the mesh lies wholly below a height.
    private bool InView(MeshRenderer mesh, in Matrix4x4 viewProjection, float below)
    {
        (Vec3 Min, Vec3 Max) local;
        if (mesh.Model is { } model)
        {
            // A model not loaded yet is drawn (or found missing) as ever.
            if (!models.TryGetBounds(model, out local)) return true;
        }
        else local = MeshLibrary.Bounds(mesh.Mesh);
        var (min, max) = RenderMath.WorldBounds(local, mesh.Transform.WorldMatrix);
        if (max.Y < below) return false;
        int left = 0, right = 0, bottom = 0, top = 0, near = 0, far = 0;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector4((i & 1) != 0 ? max.X : min.X, (i & 2) != 0 ? max.Y : min.Y, (i & 4) != 0 ? max.Z : min.Z, 1f);
            var c = Vector4.Transform(corner, viewProjection);
            if (c.X < -c.W) left++;
            if (c.X > c.W) right++;
            if (c.Y < -c.W) bottom++;
            if (c.Y > c.W) top++;
            if (c.Z < -c.W) near++;
            if (c.Z > c.W) far++;
        }
        return left < 8 && right < 8 && bottom < 8 && top < 8 && near < 8 && far < 8;
    }

    /// <summary>The frame's lights, fog and clip plane, which the reflection pass changes for its own pass.</summary>
    internal FrameLighting Lighting => lighting;

    /// <summary>The pictures of the engine being drawn, for the reflection pass's sky.</summary>
    internal TextureCache Textures => textures;

    // The sky's colours at the bottom and the top of the frame, which fog without a colour of its own fades into:
    // a gradient's two colours, a flat sky's one, else (a picture, no sky) the camera's background.
    private static (Color Bottom, Color Top) SkyColours(Material? sky, Camera camera)
    {
        if (sky is not null && (sky.HasColor("_TopColor") || sky.HasColor("_BottomColor"))) return (sky.GetColor("_BottomColor"), sky.GetColor("_TopColor"));
        var flat = sky is { Texture: null } ? sky.Color : camera.BackgroundColor;
        return (flat, flat);
    }

    // ---------------------------------------------------------------- walk

    private void Visit(SceneObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            switch (c)
            {
                case MeshRenderer mesh: VisitMesh(mesh); break;
                case Light light: lighting.Add(light); break;
                case PlanarReflection mirror when reflector is null: reflector = mirror; break;
                case SpriteRenderer sprite when sprite.Sprite is not null: Queue(DrawKind.Sprite, sprite, sprite.SortingOrder); break;
                case ParticleSystem particles when particles.ParticleCount > 0: Queue(DrawKind.Particles, particles, 0); break;
                case TextLabel label when label.Text.Length > 0:
                    // The font gains the label's new characters before anything is drawn.
                    labels.Prepare(label, log);
                    Queue(DrawKind.Text, label, 0);
                    break;
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i]);
    }

    private void VisitMesh(MeshRenderer mesh)
    {
        var material = MaterialOf(mesh);
        var color = material?.Color ?? Color.white;
        bool seeThrough = color.a < 1f || (mesh.Model is null && mesh.Mesh == MeshShape.Quad && material?.Texture is not null);
        if (seeThrough) Queue(DrawKind.Mesh, mesh, 0);
        else opaque.Add(mesh);
    }

    private void Queue(DrawKind kind, SceneComponent component, int order)
    {
        float depth = Vector3.Dot(component.Transform.Position - cameraPosition, cameraForward);
        transparent.Add(new Drawable(kind, component, order, depth, transparent.Count));
    }

    // Reading Renderer.Material would give the renderer its own instance: read what it already has.
    private static Material? MaterialOf(Renderer r) => r.HasOwnMaterial ? r.Material : r.SharedMaterial;

    // ---------------------------------------------------------------- drawing

    private void DrawTransparent(in Drawable d)
    {
        switch (d.Kind)
        {
            case DrawKind.Mesh:
                var mesh = (MeshRenderer)d.Component;
                DrawMesh(mesh, MaterialOf(mesh));
                break;
            case DrawKind.Sprite:
                var sprite = (SpriteRenderer)d.Component;
                SetAdditive(sprite.Additive);
                SetBatchFog(MaterialOf(sprite)?.GetFloat(Material.FogAmount, 1f) ?? 1f);
                DrawSprite(sprite);
                break;
            case DrawKind.Particles:
                var particles = (ParticleSystem)d.Component;
                SetAdditive(particles.Additive);
                SetBatchFog(1f);
                DrawParticles(particles);
                break;
            case DrawKind.Text:
                SetAdditive(false);
                SetBatchFog(1f);
                DrawText((TextLabel)d.Component);
                break;
        }
    }

    // Additive glows switch the blend (which flushes the batch) and tell the batch program, so fog fades them out.
    private void SetAdditive(bool on)
    {
        if (on == additive) return;
        Rlgl.DrawRenderBatchActive();
        additive = on;
        batch.SetAdditive(on);
        Rlgl.SetBlendMode(on ? BlendMode.AddColors : BlendMode.AlphaPremultiply);
    }

    // A sprite whose material takes less of the fog (one in the sky) changes the batch program's fog between draws.
    private void SetBatchFog(float fog)
    {
        if (fog == batchFog) return;
        Rlgl.DrawRenderBatchActive();
        batchFog = fog;
        batch.SetFog(fog);
    }

    private void DrawMesh(MeshRenderer mesh, Material? material)
    {
        var world = mesh.Transform.WorldMatrix;
        var program = ProgramOf(material);
        if (mesh.Model is { } model)
        {
            Rlgl.DrawRenderBatchActive();
            models.Draw(model, world, material?.Color ?? Color.white, program, shadowMap);
            return;
        }
        var color = RenderMath.Premultiplied(material?.Color ?? Color.white);
        var texture = textures.Get(material?.Texture);
        if (mesh.Mesh == MeshShape.Quad && program == lit)
        {
            // Quads are flat pictures: unlit, in the fog like sprites (unless a shader of their own draws them).
            ImmediateDraw.Quad(world, 0.5f, 0.5f, texture, color);
            return;
        }
        // Meshes go through their own draw calls; flush what the immediate-mode batch holds first.
        Rlgl.DrawRenderBatchActive();
        meshes.Draw(mesh.Mesh, world, color, texture, program, reflection.Texture, shadowMap);
    }

    // The material's own shader with its properties and the frame's uniforms, or the lit one (also when the
    // material's shader does not build), with the material's glow.
    private ShaderProgram ProgramOf(Material? material)
    {
        var program = lit;
        if (material?.Shader is { } shader && shaders.Get(shader) is { } own)
        {
            program = own;
            own.SetFrame(lighting);
            shaders.SetMaterial(own, material);
        }
        program.SetSurface(material?.GetFloat(Material.Emission) ?? 0f, material?.GetColor(Material.EmissionColor, Color.clear) ?? Color.clear,
            material?.GetFloat(Material.FogAmount, 1f) ?? 1f);
        return program;
    }

    private void DrawSprite(SpriteRenderer renderer)
    {
        var sprite = renderer.Sprite!;
        var tint = renderer.Color;
        if (MaterialOf(renderer) is { } material) tint = RenderMath.Multiply(tint, material.Color);
        var size = sprite.WorldSize;
        ImmediateDraw.Quad(renderer.Transform.WorldMatrix, size.X / 2f, size.Y / 2f, textures.Get(sprite.Texture), RenderMath.Premultiplied(tint), RenderMath.Coordinates(sprite));
    }

    private void DrawParticles(ParticleSystem system)
    {
        var particles = system.Particles;
        // Particles of a local-space system live in the object's frame.
        var toWorld = system.WorldSpace ? Matrix4x4.Identity : system.Transform.WorldMatrix;
        Rlgl.SetTexture(particleTexture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var c = RenderMath.Premultiplied(p.CurrentColor);
            var centre = system.WorldSpace ? p.Position : Vector3.Transform(p.Position, toWorld);
            ImmediateDraw.Billboard(centre, cameraRight * (p.Size / 2f), cameraUp * (p.Size / 2f), c);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawText(TextLabel label)
    {
        var font = labelFont.Font;
        // No font at all (no system font on a GL context of our own, where raylib has no built-in one either).
        if (font.GlyphCount == 0) return;
        var layout = labels.Get(label, TextSpacing);
        Rlgl.DrawRenderBatchActive();
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            ImmediateDraw.TextLine(font, line.Utf8, layout.LineMatrix(i, label.Transform.WorldMatrix), RenderMath.Premultiplied(label.Color));
        }
    }

    public void Dispose()
    {
        lit.Dispose();
        batch.Dispose();
        reflection.Dispose();
        shadows.Dispose();
        post.Dispose();
        meshes.Dispose();
        textures.Dispose();
        models.Dispose();
        shaders.Dispose();
        texts.Dispose();
        Raylib.UnloadTexture(particleTexture);
        labelFont.Dispose();
    }

    // Opaque meshes nearest first (by their origins' distance from the camera), so that the depth test spares the
    // shading of what nearer meshes hide: a software GL shades every fragment it draws. Equal distances keep scene order.
    private void SortNearFirst()
    {
        nearKeys.Clear();
        for (int i = 0; i < opaque.Count; i++)
        {
            var p = opaque[i].Transform.WorldMatrix.Translation;
            nearKeys.Add((Vector3.DistanceSquared(p, cameraPosition), i));
        }
        nearKeys.Sort(NearOrder);
        nearSorted.Clear();
        for (int i = 0; i < nearKeys.Count; i++) nearSorted.Add(opaque[nearKeys[i].Index]);
        opaque.Clear();
        opaque.AddRange(nearSorted);
    }

    private readonly List<(float Distance, int Index)> nearKeys = new();
    private readonly List<MeshRenderer> nearSorted = new();

    private static readonly Comparison<(float Distance, int Index)> NearOrder = static (a, b) =>
    {
        int byDistance = a.Distance.CompareTo(b.Distance);
        return byDistance != 0 ? byDistance : a.Index.CompareTo(b.Index);
    };

    private enum DrawKind { Mesh, Sprite, Particles, Text }

    private readonly record struct Drawable(DrawKind Kind, SceneComponent Component, int Order, float Depth, int Sequence);

    // Sorting order first, then farthest first, then scene order, so equal keys never swap between frames.
    // NOTE: a cached Comparison; List.Sort with an IComparer makes a new delegate on every call.
    private static readonly Comparison<Drawable> DrawOrder = static (a, b) =>
    {
        int byOrder = a.Order.CompareTo(b.Order);
        if (byOrder != 0) return byOrder;
        int byDepth = b.Depth.CompareTo(a.Depth);
        return byDepth != 0 ? byDepth : a.Sequence.CompareTo(b.Sequence);
    };
}
