using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tarn.Desktop;

/// <summary>
/// Loads a model through raylib's glTF and OBJ loaders from the bytes of its <see cref="ModelSource"/>, read and
/// checked beforehand, never from a path. raylib has no call that loads a model from memory, but its loaders read
/// every file (the model, glTF buffers and pictures) through LoadFileData and LoadFileText: for the length of one
/// load both are pointed at the source, which serves the files it holds by the names the loaders ask for and refuses
/// every other name, and then put back to raylib's own. An OBJ's material library, which raylib's OBJ loader would
/// open itself, is never named to it: the source has read it, and its colours and pictures are given to the meshes
/// here.
/// </summary>
/// <remarks>
/// NOTE: the callbacks are raylib's, for the whole process, so a load holds a lock; the source is served to the thread
/// that loads the model only, and a raylib file read by another thread in the meantime (a test decoding a picture,
/// say) is done as raylib's own would do it. What a callback hands raylib becomes raylib's, which frees it with free():
/// it is allocated with MemAlloc, which is raylib's calloc.
/// </remarks>
internal static unsafe class ModelLoader
{
    /// <summary>A model on the GPU with the textures it owns (uploaded here: raylib's own are freed at once).</summary>
    internal readonly record struct Loaded(Raylib_cs.Model Model, Texture2D[] Textures);

    // raylib's MAX_MATERIAL_MAPS: the maps LoadMaterialDefault allocates for every material.
    private const int MaterialMaps = 12;

    private static readonly Lock Gate = new();
    [ThreadStatic] private static ModelSource? serving;
    [ThreadStatic] private static string? refused;

    /// <summary>Loads a model on the current GL context; false with why not in <paramref name="problem"/>, nothing left loaded.</summary>
    public static bool TryLoad(ModelSource source, out Loaded loaded, out string problem)
    {
        loaded = default;
        problem = "";
        Raylib_cs.Model model;
        string? asked;
        lock (Gate)
        {
            serving = source;
            refused = null;
            Raylib.SetLoadFileDataCallback(&LoadData);
            Raylib.SetLoadFileTextCallback(&LoadText);
            try
            {
                model = Raylib.LoadModel(source.LoaderPath);
            }
            finally
            {
                Raylib.SetLoadFileDataCallback(null);
                Raylib.SetLoadFileTextCallback(null);
                serving = null;
                asked = refused;
            }
        }
        string why = asked is null ? "" : $" (it asked for '{asked}', which the model does not name)";
        if (!Raylib.IsModelValid(model) || model.MeshCount != source.MeshCount)
        {
            problem = model.MeshCount == 0 ? $"the model loader found no mesh to draw in it{why}"
                : $"the model loader made {model.MeshCount} meshes of it where {source.MeshCount} were expected{why}";
            Unload(model, []);
            return false;
        }
        Texture2D[] textures;
        if (source.ObjMeshes.Count == 0) textures = KeepAlbedo(ref model);
        else if (!ObjMaterials(ref model, source, out textures))
        {
            problem = "the model loader made meshes of it other than those it holds";
            Unload(model, []);
            return false;
        }
        loaded = new Loaded(model, textures);
        return true;
    }

    /// <summary>Frees a loaded model and the textures it owns.</summary>
    public static void Unload(in Loaded loaded) => Unload(loaded.Model, loaded.Textures);

    private static void Unload(Raylib_cs.Model model, Texture2D[] textures)
    {
        // raylib's UnloadModel leaves the materials' textures alone.
        FreeTextures(model, textures);
        if (model.MeshCount > 0 || model.MaterialCount > 0) Raylib.UnloadModel(model);
    }

    // Frees every texture on the model's materials (each once) and those given, and clears the maps.
    private static void FreeTextures(Raylib_cs.Model model, Texture2D[] also)
    {
        uint white = Rlgl.GetTextureIdDefault();
        var ids = new HashSet<uint>();
        foreach (var t in also) ids.Add(t.Id);
        for (int m = 0; model.Materials != null && m < model.MaterialCount; m++)
        {
            if (model.Materials[m].Maps == null) continue;
            for (int i = 0; i < MaterialMaps; i++)
            {
                ids.Add(model.Materials[m].Maps[i].Texture.Id);
                model.Materials[m].Maps[i].Texture = default;
            }
        }
        foreach (uint id in ids)
            if (id != 0 && id != white) Rlgl.UnloadTexture(id);
    }

    // A glTF's materials as raylib loaded them: the base colour's picture is uploaded again as the renderer wants every
    // texture (premultiplied, mipmapped, trilinear) but repeating, as models tile them; the other maps' pictures
    // (normals, occlusion, ...) are not drawn. raylib's own textures are all freed here.
    private static Texture2D[] KeepAlbedo(ref Raylib_cs.Model model)
    {
        uint white = Rlgl.GetTextureIdDefault();
        var again = new Dictionary<uint, Texture2D>();
        for (int m = 0; m < model.MaterialCount; m++)
        {
            ref var map = ref model.Materials[m].Maps[(int)MaterialMapIndex.Albedo];
            uint id = map.Texture.Id;
            if (id == 0 || id == white || again.ContainsKey(id)) continue;
            var copy = TextureCache.UploadCopy(map.Texture);
            if (copy.Id != white) Raylib.SetTextureWrap(copy, TextureWrap.Repeat);
            again[id] = copy;
        }
        var kept = new Texture2D[model.MaterialCount];
        for (int m = 0; m < model.MaterialCount; m++)
            kept[m] = again.TryGetValue(model.Materials[m].Maps[(int)MaterialMapIndex.Albedo].Texture.Id, out var copy) ? copy : TextureCache.White;
        FreeTextures(model, []);
        for (int m = 0; m < model.MaterialCount; m++) model.Materials[m].Maps[(int)MaterialMapIndex.Albedo].Texture = kept[m];
        return [.. again.Values.Where(t => t.Id != white)];
    }

    // An OBJ's meshes, one per material in the source's order: each gets a material of its own with the colour and
    // picture its material library gives.
    private static bool ObjMaterials(ref Raylib_cs.Model model, ModelSource source, out Texture2D[] textures)
    {
        textures = [];
        for (int k = 0; k < model.MeshCount; k++)
            if (model.Meshes[k].VertexCount != source.ObjMeshes[k].VertexCount) return false;
        // raylib gave the meshes one default material; the model's own take its place.
        for (int m = 0; m < model.MaterialCount; m++) Raylib.MemFree(model.Materials[m].Maps);
        Raylib.MemFree(model.Materials);
        int count = model.MeshCount;
        var materials = (Raylib_cs.Material*)Raylib.MemAlloc((uint)(count * sizeof(Raylib_cs.Material)));
        var uploaded = new Dictionary<byte[], Texture2D>(ReferenceEqualityComparer.Instance);
        for (int k = 0; k < count; k++)
        {
            var mesh = source.ObjMeshes[k];
            materials[k] = Raylib.LoadMaterialDefault();
            ref var map = ref materials[k].Maps[(int)MaterialMapIndex.Albedo];
            // As raylib turns a material's colour into bytes.
            map.Color = new Raylib_cs.Color((byte)(mesh.Color.r * 255f), (byte)(mesh.Color.g * 255f), (byte)(mesh.Color.b * 255f), (byte)255);
            if (mesh.Picture is { } png)
            {
                if (!uploaded.TryGetValue(png, out var texture)) uploaded[png] = texture = Upload(png);
                map.Texture = texture;
            }
            model.MeshMaterial[k] = k;
        }
        model.Materials = materials;
        model.MaterialCount = count;
        uint white = Rlgl.GetTextureIdDefault();
        textures = [.. uploaded.Values.Where(t => t.Id != white)];
        return true;
    }

    private static Texture2D Upload(byte[] png)
    {
        var image = Raylib.LoadImageFromMemory(".png", png);
        var texture = TextureCache.White;
        if (image.Width > 0)
        {
            texture = TextureCache.Upload(ref image);
            if (texture.Id != TextureCache.White.Id) Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
        }
        Raylib.UnloadImage(image);
        return texture;
    }

    // raylib's LoadFileData: the bytes of a file the model holds, copied into memory raylib frees; null for any other.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static byte* LoadData(sbyte* fileName, int* dataSize)
    {
        *dataSize = 0;
        if (Served(fileName) is not { Length: > 0 } bytes) return null;
        byte* copy = (byte*)Raylib.MemAlloc((uint)bytes.Length);
        if (copy == null) return null;
        bytes.CopyTo(new Span<byte>(copy, bytes.Length));
        *dataSize = bytes.Length;
        return copy;
    }

    // raylib's LoadFileText: the same, as a text ending in a zero byte (MemAlloc's memory is zeroed).
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static sbyte* LoadText(sbyte* fileName)
    {
        if (Served(fileName) is not { Length: > 0 } bytes) return null;
        byte* copy = (byte*)Raylib.MemAlloc((uint)bytes.Length + 1);
        if (copy == null) return null;
        bytes.CopyTo(new Span<byte>(copy, bytes.Length));
        return (sbyte*)copy;
    }

    private static byte[]? Served(sbyte* fileName)
    {
        string name = Marshal.PtrToStringUTF8((nint)fileName) ?? "";
        if (serving is not { } source) return ReadAsRaylibDoes(name);
        if (source.TryGetFile(name, out var bytes)) return bytes;
        refused ??= name;
        return null;
    }

    // Another thread's read while a model loads on this one, which is no business of the model's.
    private static byte[]? ReadAsRaylibDoes(string name)
    {
        try
        {
            return File.ReadAllBytes(name);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }
}
