using System.Numerics;
using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// GPU models per model asset, loaded through raylib's glTF and OBJ loaders on first use from the bytes the asset's
/// resources read and checked (<see cref="ModelLoader"/>), and freed with their textures when the engine unloads the
/// asset (which it does when the scenes that used it leave). A model that was refused is drawn as nothing (its one
/// log line came when it was refused); one that does not load is logged once and not drawn.
/// </summary>
/// <remarks>
/// A model's pictures are uploaded again as every texture is (premultiplied, mipmapped, trilinear) but repeat, as
/// models tile them. Its materials keep raylib's default shader, so unloading the model never unloads the
/// renderer's own; each draw hands raylib a copy of the material with the program to use.
/// </remarks>
internal sealed unsafe class ModelCache : GpuAssetCache<Model, ModelCache.Entry>
{
    /// <summary>
    /// A loaded model, its materials' own colours, which a renderer's tint multiplies, the textures it owns, and its
    /// bounds in the scene's frame (mirrored as it is drawn).
    /// </summary>
    internal sealed class Entry(ModelLoader.Loaded loaded, Color[] colors, Vec3 min = default, Vec3 max = default)
    {
        public static readonly Entry Failed = new(default, []);
        public Vec3 Min { get; } = min;
        public Vec3 Max { get; } = max;
        public ModelLoader.Loaded Loaded { get; } = loaded;
        public Raylib_cs.Model Model => Loaded.Model;
        public Color[] Colors { get; } = colors;
        public bool IsLoaded => Colors.Length > 0;
    }

    // Model files are right-handed; the scene's frame is left-handed.
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>The bounds of a model in its own frame (as the scene sees it); false when it did not load.</summary>
    public bool TryGetBounds(Model asset, out (Vec3 Min, Vec3 Max) bounds)
    {
        var entry = GetOrLoad(asset);
        bounds = (entry.Min, entry.Max);
        return entry.IsLoaded;
    }

    /// <summary>
    /// Draws a model with a world matrix (row-vector, scene frame), a tint, a program and the frame's shadow map for a
    /// program that reads it; false when it did not load.
    /// </summary>
    public bool Draw(Model asset, in Matrix4x4 world, Color tint, ShaderProgram program, Texture2D shadowMap)
    {
        var entry = GetOrLoad(asset);
        if (!entry.IsLoaded) return false;
        var model = entry.Model;
        var transform = Matrix4x4.Transpose(MirrorZ * world);
        for (int i = 0; i < model.MeshCount; i++)
        {
            int index = model.MeshMaterial[i];
            var material = model.Materials[index];
            material.Shader = program.Shader;
            var own = entry.Colors[index];
            material.Maps[(int)MaterialMapIndex.Albedo].Color = RenderMath.Premultiplied(RenderMath.Multiply(own, tint));
            material.Maps[ShaderProgram.ShadowMap].Texture = program.ReadsShadow ? shadowMap : default;
            Raylib.DrawMesh(model.Meshes[i], material, transform);
        }
        return true;
    }

    protected override Entry Load(Model asset)
    {
        if (asset.Source is not { } source) return Entry.Failed;
        if (!ModelLoader.TryLoad(source, out var loaded, out string problem))
        {
            Engine?.Log.Warning($"The model '{asset.Name}' could not be loaded from '{asset.FilePath}', so it is not drawn: {problem}.");
            return Entry.Failed;
        }
        var model = loaded.Model;
        var colors = new Color[model.MaterialCount];
        for (int m = 0; m < model.MaterialCount; m++)
        {
            var c = model.Materials[m].Maps[(int)MaterialMapIndex.Albedo].Color;
            colors[m] = new Color(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
        }
        var box = Raylib.GetModelBoundingBox(model);
        // Drawn mirrored in z: the scene sees the box's z the other way round.
        return new Entry(loaded, colors, new Vec3(box.Min.X, box.Min.Y, -box.Max.Z), new Vec3(box.Max.X, box.Max.Y, -box.Min.Z));
    }

    protected override void Free(Entry entry)
    {
        if (entry.IsLoaded) ModelLoader.Unload(entry.Loaded);
    }
}
