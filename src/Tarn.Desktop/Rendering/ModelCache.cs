using System.Numerics;
using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// GPU models per model asset, loaded through raylib's glTF and OBJ loaders on first use and freed when the engine
/// unloads the asset (which it does when the scenes that used it leave). A file that does not load is logged once
/// and not drawn.
/// </summary>
/// <remarks>
/// A model's pictures are uploaded again as every texture is (premultiplied, mipmapped, trilinear) but repeat, as
/// models tile them. Its materials keep raylib's default shader, so unloading the model never unloads the
/// renderer's own; each draw hands raylib a copy of the material with the program to use.
/// </remarks>
internal sealed unsafe class ModelCache : GpuAssetCache<Model, ModelCache.Entry>
{
    /// <summary>A loaded model and its materials' own colours, which a renderer's tint multiplies.</summary>
    internal sealed class Entry(Raylib_cs.Model model, Color[] colors)
    {
        public static readonly Entry Failed = new(default, []);
        public Raylib_cs.Model Model { get; } = model;
        public Color[] Colors { get; } = colors;
        public bool IsLoaded => Colors.Length > 0;
    }

    // Model files are right-handed; the scene's frame is left-handed.
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>Draws a model with a world matrix (row-vector, scene frame), a tint and a program; false when it did not load.</summary>
    public bool Draw(Model asset, in Matrix4x4 world, Color tint, ShaderProgram program)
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
            Raylib.DrawMesh(model.Meshes[i], material, transform);
        }
        return true;
    }

    protected override Entry Load(Model asset)
    {
        var model = Raylib.LoadModel(asset.FilePath);
        if (!Raylib.IsModelValid(model) || model.MeshCount == 0 || model.MaterialCount == 0)
        {
            if (model.MeshCount > 0 || model.MaterialCount > 0) Raylib.UnloadModel(model);
            Engine?.Log.Warning($"The model '{asset.Name}' could not be loaded from '{asset.FilePath}'; it is not drawn.");
            return Entry.Failed;
        }
        var colors = new Color[model.MaterialCount];
        var uploaded = new Dictionary<uint, Texture2D>();
        for (int m = 0; m < model.MaterialCount; m++)
        {
            ref var map = ref model.Materials[m].Maps[(int)MaterialMapIndex.Albedo];
            var c = map.Color;
            colors[m] = new Color(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
            var texture = map.Texture;
            if (texture.Id == 0 || texture.Id == TextureCache.White.Id) continue;
            if (!uploaded.TryGetValue(texture.Id, out var again))
            {
                var image = Raylib.LoadImageFromTexture(texture);
                again = TextureCache.Upload(ref image);
                Raylib.UnloadImage(image);
                if (again.Id != TextureCache.White.Id) Raylib.SetTextureWrap(again, TextureWrap.Repeat);
                Raylib.UnloadTexture(texture);
                uploaded[texture.Id] = again;
            }
            map.Texture = again;
        }
        return new Entry(model, colors);
    }

    protected override void Free(Entry entry)
    {
        if (entry.IsLoaded) Raylib.UnloadModel(entry.Model);
    }
}
