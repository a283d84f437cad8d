/*
 * Freezes one frame of a scene into a list of draw commands and replays it for timing. The
 * constructor walks the loaded scenes once through Capture, which puts solid meshes straight into
 * the opaque list and everything blended into a list that is sorted before it becomes the
 * transparent one. Draw then runs the shadow map, the mirrored pass and the main pass, both passes
 * going through Pass and the per-command Draw. The lighting object is filled during construction
 * and changed between passes, so the order of calls matters. Construction, drawing and disposal
 * all need an open graphics context.
 */
using System.Numerics;
using Raylib_cs;
using Tarn.Desktop;

namespace Tarn.Bench;

/// <summary>
/// The baseline the renderer is measured against: the draws a frame of a scene issues, captured once into a flat
/// list (world matrices, premultiplied colours, GPU textures, programs, sorted), then replayed each frame with bare
/// raylib and rlgl calls through the same meshes, textures and shaders: the shadow map, the reflection pass, the sky,
/// the opaque meshes, the rest back to front, the bloom and grade. No scene graph is walked, no material looked up,
/// nothing sorted or fitted per frame.
/// </summary>
internal sealed unsafe class RawDemoFrame : IDisposable
{
    /// <summary>
    /// Selects the branch in Draw(Command): quads and particles are added to raylib's batch, while
    /// meshes, models and text first flush it.
    /// </summary>
    private enum Kind { Mesh, Model, Quad, Particles, Text }

    /// <summary>
    /// The values of one draw, resolved at capture. Kind decides which fields count: Particles and
    /// Lines stay empty for the other kinds, and Model is set only for a mesh renderer that has
    /// one.
    /// </summary>
    private sealed class Command
    {
        public Kind Kind;
        public MeshShape Shape;
        public Tarn.Model? Model;
        public Matrix4x4 World;
        public Color Tint;
        public Raylib_cs.Color Colour;
        public Texture2D Texture;
        public ShaderProgram Program = null!;
        public Material? Material;
        public float Emission, Fog = 1f;
        public Color OwnLight;
        public bool Additive;
        public bool CastShadows;
        public float HalfWidth, HalfHeight;
        public SceneObject Owner = null!;
        public Vector4[] Particles = [];
        public Raylib_cs.Color[] ParticleColours = [];
        /// <summary>
        /// Addresses from the label layout, not copies of the text, so drawing relies on that
        /// memory staying in place for as long as this object draws.
        /// </summary>
        public readonly List<(nint Utf8, Matrix4x4 Matrix)> Lines = new();
    }

    private readonly MeshLibrary meshes = new();
    private readonly TextureCache textures = new();
    private readonly ModelCache models = new();
    private readonly ShaderCache shaders = new();
    private readonly NativeTextCache texts = new();
    private readonly LabelLayout labels;
    private readonly FrameLighting lighting = new();
    private readonly ShaderProgram lit;
    private readonly ShaderProgram batch;
    private readonly LabelFont labelFont;
    private readonly Texture2D dot;
    private readonly List<Command> opaque = new();
    private readonly List<Command> transparent = new();
    private readonly Matrix4x4 view, projection, mirrorView;
    private readonly Material? sky;
    private readonly Raylib_cs.Color background;
    private readonly SceneObject? mirror;
    private readonly float mirrorShare;
    /// <summary>
    /// Created only when the scene has a mirror; otherwise its Id stays 0, which Dispose tests.
    /// </summary>
    private RenderTexture2D reflection;
    private readonly ShadowPass shadows = new();
    private readonly PostEffects post = new();
    private readonly bool shadowed;
    private readonly ShadowPass.Fit fit;
    private readonly int shadowResolution;
    private readonly float shadowStrength, shadowDistance;
    private readonly Vec3 eye;
    private readonly Bloom? bloom;
    private readonly ColorGrade? grade;
    /// <summary>
    /// Set by each Draw before the passes that read it, and left at default when no shadow map was
    /// drawn.
    /// </summary>
    private Texture2D shadowMap;
    /// <summary>
    /// The camera's side and up axes in world space, fixed at capture, along which particle
    /// billboards are spread.
    /// </summary>
    private Vec3 right, up;

    /// <summary>Captures a frame of the engine's scenes as the renderer would draw it at a size.</summary>
    public RawDemoFrame(Engine engine, int width, int height)
    {
        labelFont = new LabelFont(64);
        labels = new LabelLayout(texts, labelFont);
        lit = ShaderProgram.LoadOrDefault(ShaderSources.MeshVertex, ShaderSources.LitFragment);
        batch = ShaderProgram.LoadOrDefault(ShaderSources.BatchVertex, ShaderSources.BatchFragment);
        dot = TextureCache.ParticleDot();
        // The caches are attached before the walk, because Capture already asks them for textures
        // and shaders.
        textures.Attach(engine);
        models.Attach(engine);
        shaders.Attach(engine);

        var camera = engine.MainCamera ?? throw new InvalidOperationException("The scene has no main camera.");
        var t = camera.Transform;
        view = RenderMath.View(t.Position, t.Rotation);
        projection = RenderMath.Projection(camera, (float)width / height);
        right = Vector3.Transform(Vec3.UnitX, t.Rotation);
        up = Vector3.Transform(Vec3.UnitY, t.Rotation);
        var forward = Vector3.Transform(Vec3.UnitZ, t.Rotation);
        background = RenderMath.ToRaylib(camera.BackgroundColor);
        sky = engine.SkyMaterial;

        // Begin must come before the walk, whose Capture calls add the lights, and End after it,
        // when the set of lights is complete.
        lighting.Begin(t.Position, (float)engine.Time.Time, width, height);
        var order = new List<(int Order, float Depth, int Sequence, Command Command)>();
        foreach (var scene in engine.LoadedScenes)
            foreach (var root in scene.Roots) Capture(root, order, t.Position, forward, ref mirror, ref mirrorShare);
        // Without a sky material that has a top colour, the camera's background stands in for both
        // ends of the gradient.
        var (bottom, top) = sky is not null && sky.HasColor("_TopColor") ? (sky.GetColor("_BottomColor"), sky.GetColor("_TopColor")) : (camera.BackgroundColor, camera.BackgroundColor);
        lighting.End(engine.Fog, bottom, top);
        eye = t.Position;
        // Runs after the walk because it needs both the chosen light and the opaque list. Without
        // a caster or any measurable opaque mesh, shadowed stays false and Draw skips the shadow
        // map.
        if (lighting.ShadowCaster is { } light && LitBounds() is { } bounds)
        {
            shadowResolution = Math.Clamp(light.ShadowResolution, DirectionalLight.MinShadowResolution, DirectionalLight.MaxShadowResolution);
            shadowDistance = light.ShadowDistance;
            shadowStrength = light.ShadowStrength;
            shadowed = ShadowPass.TryFit(camera, t.Position, t.Rotation, (float)width / height, light.Transform.Rotation, shadowDistance, bounds, shadowResolution, out fit);
        }
        bloom = engine.Bloom;
        grade = engine.Grade;
        // Lower sorting order first, then the farthest, then capture order. The sequence settles
        // ties because List.Sort is not stable. For example, (order 0, depth 12), (0, 5), (1, 20)
        // are drawn in just that order, although the last is the farthest.
        order.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth) : a.Sequence.CompareTo(b.Sequence));
        foreach (var o in order) transparent.Add(o.Command);
        float level = mirror?.Transform.Position.Y ?? 0f;
        // Vectors multiply from the left, so this reads left to right: lower the mirror plane to
        // zero, flip Y, raise it again, then apply the view. With the mirror at 2, a point at
        // height 5 goes to 3, -3 and then -1, as far below the plane as it was above.
        mirrorView = Matrix4x4.CreateTranslation(0f, -level, 0f) * Matrix4x4.CreateScale(1f, -1f, 1f) * Matrix4x4.CreateTranslation(0f, level, 0f) * view;
        if (mirror is not null) reflection = Raylib.LoadRenderTexture((int)(width * mirrorShare), (int)(height * mirrorShare));
    }

    // The bounds of the opaque meshes, as the renderer fits the shadow map to them.
    private Bounds? LitBounds()
    {
        // Inverted extremes, so the first box replaces both; the any flag keeps them from being
        // returned when nothing was measured.
        var min = new Vec3(float.MaxValue);
        var max = new Vec3(float.MinValue);
        bool any = false;
        foreach (var c in opaque)
        {
            (Vec3, Vec3) local;
            // A model whose bounds are not available is left out, and so are opaque quads, which
            // cast nothing in the shadow pass either.
            if (c.Kind == Kind.Model) { if (!models.TryGetBounds(c.Model!, out local)) continue; }
            else if (c.Kind == Kind.Mesh) local = MeshLibrary.Bounds(c.Shape);
            else continue;
            var (lo, hi) = RenderMath.WorldBounds(local, c.World);
            min = Vector3.Min(min, lo);
            max = Vector3.Max(max, hi);
            any = true;
        }
        // Bounds takes a centre and a full size: corners at -1 and 3 on an axis give centre 1 and
        // size 4.
        return any ? new Bounds((min + max) / 2f, max - min) : null;
    }

    /// <summary>Draws the captured frame into the current target of the given size.</summary>
    public void Draw(int width, int height)
    {
        // Captured colours are already multiplied by their alpha, so ordinary alpha blending would
        // apply it twice.
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        shadowMap = default;
        // Begin can decline, in which case the frame goes on with the default shadow map.
        if (shadowed && shadows.Begin(fit, shadowResolution))
        {
            var program = shadows.Program;
            foreach (var c in opaque)
            {
                if (!c.CastShadows) continue;
                if (c.Kind == Kind.Model) models.Draw(c.Model!, c.World, Color.white, program, default);
                else if (c.Kind == Kind.Mesh) meshes.Draw(c.Shape, c.World, RenderMath.ToRaylib(Color.white), TextureCache.White, program, TextureCache.White, default);
            }
            shadows.End(width, height);
            shadowMap = shadows.Texture;
            // The fourth value is one and a half texels as a share of the map's depth range: a
            // texel of 0.02 over a range of 30 gives 0.001.
            lighting.SetShadow(fit.WorldToMap, shadowStrength, fit.Texel, 1.5f * fit.Texel / fit.DepthRange, eye, shadowDistance);
        }
        var reflected = TextureCache.White;
        if (mirror is not null)
        {
            // Geometry still waiting in the batch belongs to the current target and must be drawn
            // before another is bound.
            Rlgl.DrawRenderBatchActive();
            // The caller may have bound a target of its own, so the binding is read back and
            // restored instead of assuming the window's.
            int frame = GlFunctions.GetInteger(GlFunctions.FramebufferBinding);
            int w = reflection.Texture.Width, h = reflection.Texture.Height;
            Rlgl.EnableFramebuffer(reflection.Id);
            Rlgl.Viewport(0, 0, w, h);
            Raylib.ClearBackground(background);
            if (sky is not null) ImmediateDraw.Sky(textures, sky, width, height, mirrored: true);
            // The plane is written so that its product with (x, y, z, 1) is the height above the
            // mirror: a point at 5 over a mirror at 2 gives 3.
            lighting.SetPass(new Vector4(0f, 1f, 0f, -mirror.Transform.Position.Y), new Vec2(w, h), mirrored: true);
            // The mirror itself is skipped and white passed as the reflection, since the
            // reflection texture is being written here and cannot be sampled at the same time.
            Pass(mirrorView, mirror, TextureCache.White);
            // Flushed while the reflection target is still bound, or the last quads would land in
            // the main picture.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableFramebuffer((uint)frame);
            Rlgl.Viewport(0, 0, width, height);
            lighting.SetPass(Vector4.Zero, new Vec2(width, height), mirrored: false);
            reflected = reflection.Texture;
        }
        Raylib.ClearBackground(background);
        if (sky is not null) ImmediateDraw.Sky(textures, sky, width, height, mirrored: false);
        Pass(view, null, reflected);
        if (bloom is not null || grade is not null) post.Apply(width, height, bloom, grade);
        // Puts back raylib's default blending for whatever the caller draws next.
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>
    /// Draws opaque commands with depth writes on, then transparent ones with them off. A null skip
    /// leaves nothing out, as Capture gives each command an owner.
    /// </summary>
    private void Pass(in Matrix4x4 passView, SceneObject? skip, Texture2D reflected)
    {
        ImmediateDraw.Begin3D(passView, projection);
        Raylib.BeginShaderMode(batch.Shader);
        batch.SetFrame(lighting);
        batch.SetFog(1f);
        lit.SetFrame(lighting);
        foreach (var c in opaque)
            if (c.Owner != skip) Draw(c, reflected);
        // Opaque quads may still be in the batch; they must be drawn before depth writing is
        // turned off.
        Rlgl.DrawRenderBatchActive();
        // Blended surfaces are still tested against the opaque depth but leave none of their own,
        // so they do not cut holes in one another.
        Rlgl.DisableDepthMask();
        bool additive = false;
        float fog = 1f;
        foreach (var c in transparent)
        {
            if (c.Owner == skip) continue;
            // Blend mode and fog hold for a whole batch, so it is flushed only when either
            // changes. The starting values match the state set above: fog amounts 1, 1, 0.5 cause
            // one change, at the third command.
            if (c.Additive != additive || c.Fog != fog)
            {
                Rlgl.DrawRenderBatchActive();
                additive = c.Additive;
                fog = c.Fog;
                batch.SetAdditive(additive);
                batch.SetFog(fog);
                Rlgl.SetBlendMode(additive ? BlendMode.AddColors : BlendMode.AlphaPremultiply);
            }
            Draw(c, reflected);
        }
        Rlgl.DrawRenderBatchActive();
        // Returns the shader to the state the next Pass assumes; fog is set again at its start.
        batch.SetAdditive(false);
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
        ImmediateDraw.End3D();
    }

    private void Draw(Command c, Texture2D reflected)
    {
        switch (c.Kind)
        {
            case Kind.Mesh or Kind.Model:
                // Whatever was batched earlier must reach the target before this mesh, or the
                // sorted order would be lost.
                Rlgl.DrawRenderBatchActive();
                // The lit program got its frame values in Pass. Another program is set up per
                // command, since several materials can share it; its material is not null, because
                // only a material's shader can select such a program.
                if (c.Program != lit)
                {
                    c.Program.SetFrame(lighting);
                    shaders.SetMaterial(c.Program, c.Material!);
                }
                c.Program.SetSurface(c.Emission, c.OwnLight, c.Fog);
                // Models take the plain tint and meshes the premultiplied colour; only meshes
                // receive the reflection.
                if (c.Kind == Kind.Model) models.Draw(c.Model!, c.World, c.Tint, c.Program, shadowMap);
                else meshes.Draw(c.Shape, c.World, c.Colour, c.Texture, c.Program, reflected, shadowMap);
                break;
            case Kind.Quad:
                ImmediateDraw.Quad(c.World, c.HalfWidth, c.HalfHeight, c.Texture, c.Colour);
                break;
            case Kind.Particles:
                Rlgl.SetTexture(dot.Id);
                Rlgl.Begin((int)DrawMode.Quads);
                for (int i = 0; i < c.Particles.Length; i++)
                {
                    var q = c.Particles[i];
                    // W holds the particle's full size, so each axis is scaled by half of it from
                    // the centre.
                    ImmediateDraw.Billboard(new Vec3(q.X, q.Y, q.Z), right * (q.W / 2f), up * (q.W / 2f), c.ParticleColours[i]);
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
                break;
            case Kind.Text:
                Rlgl.DrawRenderBatchActive();
                foreach (var (utf8, matrix) in c.Lines) ImmediateDraw.TextLine(labelFont.Font, utf8, matrix, c.Colour);
                break;
        }
    }

    // The scene walk, once: what each live, active component draws, as the renderer decides it.
    private void Capture(SceneObject o, List<(int, float, int, Command)> order, Vec3 eye, Vec3 forward, ref SceneObject? mirrorObject, ref float share)
    {
        // Returning here also drops the children, so an inactive parent hides its whole subtree.
        if (!o.ActiveSelf || o.IsDestroyed) return;
        foreach (var component in o.Components)
        {
            if (component.IsDestroyed || !component.Enabled) continue;
            var c = new Command { Owner = o, World = o.Transform.WorldMatrix };
            // Distance along the view direction, not straight-line distance; it is negative behind
            // the camera.
            float depth = Vector3.Dot(o.Transform.Position - eye, forward);
            switch (component)
            {
                case Light light:
                    lighting.Add(light);
                    continue;
                // Only the first mirror met in the walk is used; a later one matches no case and
                // draws nothing.
                case PlanarReflection planar when mirrorObject is null:
                    mirrorObject = o;
                    share = Math.Clamp(planar.Resolution, 0.05f, 1f);
                    continue;
                case MeshRenderer mesh:
                    var material = mesh.HasOwnMaterial ? mesh.Material : mesh.SharedMaterial;
                    c.Material = material;
                    // Falls back to the lit program when the material names no shader or the cache
                    // returns none for it.
                    c.Program = material?.Shader is { } shader && shaders.Get(shader) is { } own ? own : lit;
                    c.Emission = material?.GetFloat(Material.Emission) ?? 0f;
                    c.OwnLight = material?.GetColor(Material.EmissionColor, Color.clear) ?? Color.clear;
                    c.Fog = material?.GetFloat(Material.FogAmount, 1f) ?? 1f;
                    c.Tint = material?.Color ?? Color.white;
                    c.Colour = RenderMath.Premultiplied(c.Tint);
                    c.Texture = textures.Get(material?.Texture);
                    c.Model = mesh.Model;
                    c.CastShadows = mesh.CastShadows;
                    c.Shape = mesh.Mesh;
                    // A quad with its own shader stays a Mesh, because Kind.Quad is drawn through
                    // the batch shader and would ignore it.
                    c.Kind = mesh.Model is not null ? Kind.Model : mesh.Mesh == MeshShape.Quad && c.Program == lit ? Kind.Quad : Kind.Mesh;
                    c.HalfWidth = c.HalfHeight = 0.5f;
                    // The opaque loop never changes the batch's fog from 1, so the command must
                    // agree with it.
                    if (c.Kind == Kind.Quad) c.Fog = 1f;
                    // A textured quad is sorted even with an opaque tint, as its texture may have
                    // transparent parts; a textured cube with alpha 1 stays opaque.
                    bool seeThrough = c.Tint.a < 1f || (mesh.Model is null && mesh.Mesh == MeshShape.Quad && material?.Texture is not null);
                    // The list's length before the add serves as the sequence number, so it rises
                    // with capture order.
                    if (seeThrough) order.Add((0, depth, order.Count, c));
                    else opaque.Add(c);
                    continue;
                case SpriteRenderer { Sprite: { } sprite } renderer:
                    var tint = renderer.Color;
                    var spriteMaterial = renderer.HasOwnMaterial ? renderer.Material : renderer.SharedMaterial;
                    if (spriteMaterial is not null) tint = RenderMath.Multiply(tint, spriteMaterial.Color);
                    c.Kind = Kind.Quad;
                    c.Colour = RenderMath.Premultiplied(tint);
                    c.Texture = textures.Get(sprite.Texture);
                    c.HalfWidth = sprite.WorldSize.X / 2f;
                    c.HalfHeight = sprite.WorldSize.Y / 2f;
                    c.Additive = renderer.Additive;
                    c.Fog = spriteMaterial?.GetFloat(Material.FogAmount, 1f) ?? 1f;
                    order.Add((renderer.SortingOrder, depth, order.Count, c));
                    continue;
                case ParticleSystem { ParticleCount: > 0 } particles:
                    c.Kind = Kind.Particles;
                    c.Additive = particles.Additive;
                    var live = particles.Particles;
                    c.Particles = new Vector4[live.Length];
                    c.ParticleColours = new Raylib_cs.Color[live.Length];
                    var toWorld = particles.WorldSpace ? Matrix4x4.Identity : o.Transform.WorldMatrix;
                    for (int i = 0; i < live.Length; i++)
                    {
                        // Billboards are placed in world space, so local particles are transformed
                        // here, once. The size is kept unscaled, and the particles stay frozen
                        // where they were at capture.
                        var at = particles.WorldSpace ? live[i].Position : Vector3.Transform(live[i].Position, toWorld);
                        c.Particles[i] = new Vector4(at, live[i].Size);
                        c.ParticleColours[i] = RenderMath.Premultiplied(live[i].CurrentColor);
                    }
                    order.Add((0, depth, order.Count, c));
                    continue;
                case TextLabel { Text.Length: > 0 } label:
                    c.Kind = Kind.Text;
                    c.Colour = RenderMath.Premultiplied(label.Color);
                    // The label is prepared before its layout is fetched; each line's world matrix
                    // is then baked into the command.
                    labels.Prepare(label, null);
                    var layout = labels.Get(label, 0f);
                    for (int i = 0; i < layout.Lines.Count; i++) c.Lines.Add((layout.Lines[i].Utf8, layout.LineMatrix(i, o.Transform.WorldMatrix)));
                    order.Add((0, depth, order.Count, c));
                    continue;
            }
        }
        // Children follow their parent, which makes the hierarchy's order the tie-break for equal
        // depths.
        foreach (var child in o.Children) Capture(child, order, eye, forward, ref mirrorObject, ref share);
    }

    public void Dispose()
    {
        // The target exists only when a mirror was captured.
        if (reflection.Id != 0) Raylib.UnloadRenderTexture(reflection);
        shadows.Dispose();
        post.Dispose();
        lit.Dispose();
        batch.Dispose();
        meshes.Dispose();
        textures.Dispose();
        models.Dispose();
        shaders.Dispose();
        texts.Dispose();
        Raylib.UnloadTexture(dot);
        labelFont.Dispose();
    }
}
