using System.Diagnostics.CodeAnalysis;

namespace Tarn;

/// <summary>
/// A model file and every file it names, each read once beneath the resource folder and checked (<see cref="ModelFiles.Read"/>),
/// held in memory for a model loader. The loader is handed the model by <see cref="LoaderPath"/> and asks for what it
/// names by name; it gets these bytes and opens no path of its own, so what it reads is what was checked.
/// </summary>
public sealed class ModelSource
{
    private readonly Dictionary<string, byte[]> files;

    internal ModelSource(string fileName, string loaderPath, Dictionary<string, byte[]> files, int meshCount, IReadOnlyList<ObjMesh> objMeshes)
    {
        FileName = fileName;
        LoaderPath = loaderPath;
        this.files = files;
        MeshCount = meshCount;
        ObjMeshes = objMeshes;
    }

    /// <summary>The model file's name, for messages.</summary>
    public string FileName { get; }

    /// <summary>
    /// The name to give the loader for the model: "model.glb", "model.gltf" or "model.obj", whose extension picks the
    /// loader; the files it names are asked for relative to it.
    /// </summary>
    public string LoaderPath { get; }

    /// <summary>
    /// How many meshes the loader makes of the model: one per triangle primitive of every glTF node that has a mesh,
    /// one per material of an OBJ.
    /// </summary>
    public int MeshCount { get; }

    /// <summary>
    /// For an OBJ, each mesh the loader makes of it, in order, with its material from the material libraries (which
    /// the loader is not given: they are read here); empty for glTF, whose loader reads its own materials.
    /// </summary>
    public IReadOnlyList<ObjMesh> ObjMeshes { get; }

    /// <summary>
    /// The bytes of a file the loader asks for: the model at <see cref="LoaderPath"/>, a glTF buffer or picture by the
    /// name the loader makes of its uri ("./textures//bark.png" and "textures/bark.png" are the same). False for every
    /// other name.
    /// </summary>
    public bool TryGetFile(string name, [NotNullWhen(true)] out byte[]? bytes) => files.TryGetValue(Key(name), out bytes);

    // A name as the loader writes it, without "." folders and doubled '/'.
    internal static string Key(string name)
    {
        var parts = name.Split('/', StringSplitOptions.RemoveEmptyEntries);
        return string.Join('/', parts.Where(p => p != "."));
    }

    /// <summary>One mesh an OBJ's loader makes: its vertices (three per triangle) and its material's colour and picture.</summary>
    public sealed class ObjMesh
    {
        internal ObjMesh(int vertexCount, Color color, byte[]? picture)
        {
            VertexCount = vertexCount;
            Color = color;
            Picture = picture;
        }

        /// <summary>The vertices of the mesh, three per triangle.</summary>
        public int VertexCount { get; }

        /// <summary>The material's diffuse colour (Kd), white when it has a picture.</summary>
        public Color Color { get; }

        /// <summary>The material's picture (map_Kd), a checked PNG file, or null.</summary>
        public byte[]? Picture { get; }
    }
}
