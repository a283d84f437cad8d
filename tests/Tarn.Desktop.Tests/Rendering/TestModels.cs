using System.Globalization;
using System.Text;

namespace Tarn.Desktop.Tests;

/// <summary>
/// A unit cube of one colour written as a model file: glTF with its buffer embedded, binary glTF, or OBJ with a
/// material library; and models with pictures.
/// </summary>
internal static class TestModels
{
    /// <summary>
    /// Eight corners as x, y, z triples: 0 to 3 lie at z = -0.5 and 4 to 7 at z = +0.5, in the same
    /// order round the square. The JSON states the count of 8 and the ±0.5 bounds by hand, so they
    /// must change along with this table.
    /// </summary>
    private static readonly float[] Corners =
    [
        -0.5f, -0.5f, -0.5f, 0.5f, -0.5f, -0.5f, 0.5f, 0.5f, -0.5f, -0.5f, 0.5f, -0.5f,
        -0.5f, -0.5f, 0.5f, 0.5f, -0.5f, 0.5f, 0.5f, 0.5f, 0.5f, -0.5f, 0.5f, 0.5f,
    ];

    /// <summary>
    /// Two triangles per face, in the order -z, +z, -y, +y, -x, +x. Each runs counter-clockwise
    /// seen from outside, so its normal points outwards; swapping two indices would turn that
    /// triangle inside out.
    /// </summary>
    private static readonly ushort[] Triangles =
    [
        0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7, 0, 1, 5, 0, 5, 4, 3, 7, 6, 3, 6, 2, 0, 4, 7, 0, 7, 3, 1, 2, 6, 1, 6, 5,
    ];

    /// <summary>Writes the cube into a folder as name + extension (".gltf", ".glb" or ".obj"); gives the file.</summary>
    public static string WriteCube(string folder, string name, string extension, Color color)
    {
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, name + extension);
        switch (extension)
        {
            case ".obj": WriteObj(folder, name, color); break;
            case ".gltf": File.WriteAllText(file, GltfJson(color, "data:application/octet-stream;base64," + Convert.ToBase64String(Buffer()))); break;
            case ".glb": File.WriteAllBytes(file, Glb(color)); break;
            default: throw new ArgumentException(extension);
        }
        return file;
    }

    /// <summary>
    /// Positions first (24 floats, 96 bytes), then indices (36 ushorts, 72 bytes), 168 bytes in
    /// all. The bufferViews in GltfJson rely on this order and these sizes.
    /// </summary>
    private static byte[] Buffer()
    {
        var bytes = new byte[Corners.Length * 4 + Triangles.Length * 2];
        // Written with its namespace because the plain name Buffer means the method here.
        System.Buffer.BlockCopy(Corners, 0, bytes, 0, Corners.Length * 4);
        System.Buffer.BlockCopy(Triangles, 0, bytes, Corners.Length * 4, Triangles.Length * 2);
        return bytes;
    }

    /// <summary>
    /// A null uri leaves the buffer without a source, which in a .glb means the binary chunk that
    /// follows the JSON.
    /// </summary>
    private static string GltfJson(Color c, string? uri)
    {
        int positions = Corners.Length * 4, indices = Triangles.Length * 2;
        string buffer = uri is null ? $"{{ \"byteLength\": {positions + indices} }}" : $"{{ \"byteLength\": {positions + indices}, \"uri\": \"{uri}\" }}";
        // The invariant culture keeps a decimal point in the colour; a decimal comma would break
        // the JSON array. Component type 5126 is float and 5123 is unsigned short, matching the
        // two tables.
        return string.Create(CultureInfo.InvariantCulture, $$"""
            { "asset": { "version": "2.0" },
              "scenes": [ { "nodes": [0] } ], "nodes": [ { "mesh": 0 } ],
              "meshes": [ { "primitives": [ { "attributes": { "POSITION": 0 }, "indices": 1, "material": 0 } ] } ],
              "materials": [ { "pbrMetallicRoughness": { "baseColorFactor": [{{c.r}}, {{c.g}}, {{c.b}}, {{c.a}}] } } ],
              "buffers": [ {{buffer}} ],
              "bufferViews": [ { "buffer": 0, "byteOffset": 0, "byteLength": {{positions}} }, { "buffer": 0, "byteOffset": {{positions}}, "byteLength": {{indices}} } ],
              "accessors": [
                { "bufferView": 0, "componentType": 5126, "count": 8, "type": "VEC3", "min": [-0.5, -0.5, -0.5], "max": [0.5, 0.5, 0.5] },
                { "bufferView": 1, "componentType": 5123, "count": {{Triangles.Length}}, "type": "SCALAR" } ] }
            """);
    }

    private static byte[] Glb(Color color) => TestGltf.Glb(GltfJson(color, null), Buffer());

    private static void WriteObj(string folder, string name, Color c)
    {
        var obj = new StringBuilder($"mtllib {name}.mtl\nusemtl paint\n");
        for (int i = 0; i < Corners.Length; i += 3)
            obj.Append(CultureInfo.InvariantCulture, $"v {Corners[i]} {Corners[i + 1]} {Corners[i + 2]}\n");
        // Faces in v/vt/vn form: OBJ files in the wild give texture coordinates and normals.
        obj.Append("vt 0 0\nvn 0 0 -1\n");
        // OBJ counts vertices from 1, hence the + 1: the first triangle 0, 2, 1 becomes "f 1/1/1
        // 3/1/1 2/1/1".
        for (int i = 0; i < Triangles.Length; i += 3)
            obj.Append(CultureInfo.InvariantCulture, $"f {Triangles[i] + 1}/1/1 {Triangles[i + 1] + 1}/1/1 {Triangles[i + 2] + 1}/1/1\n");
        File.WriteAllText(Path.Combine(folder, name + ".obj"), obj.ToString());
        // The name paint must match the usemtl line above. Kd holds three channels, so the
        // colour's alpha is not written.
        File.WriteAllText(Path.Combine(folder, name + ".mtl"), string.Create(CultureInfo.InvariantCulture, $"newmtl paint\nKd {c.r} {c.g} {c.b}\n"));
    }

    /// <summary>A PNG file's bytes of one colour.</summary>
    public static byte[] Png(Raylib_cs.Color color)
    {
        var image = Raylib_cs.Raylib.GenImageColor(8, 8, color);
        string file = Path.Combine(Path.GetTempPath(), "tarn-tests", "png-" + Guid.NewGuid().ToString("N") + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        try
        {
            Raylib_cs.Raylib.ExportImage(image, file);
            return File.ReadAllBytes(file);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
            File.Delete(file);
        }
    }

    /// <summary>
    /// The cube as glTF whose material shows a picture of one colour as its base colour, with a normal map in a file
    /// beside it and an emissive map in a data: uri (which are loaded and not drawn). As ".glb" the base colour's
    /// picture is kept in a buffer view of the binary chunk; as ".gltf" the buffer and that picture are files beside it.
    /// </summary>
    public static string WriteTexturedCube(string folder, string name, Raylib_cs.Color color, string extension = ".glb")
    {
        Directory.CreateDirectory(folder);
        var picture = Png(color);
        var other = Png(new Raylib_cs.Color(128, 128, 255, 255));
        File.WriteAllBytes(Path.Combine(folder, name + "-normals.png"), other);
        var uvs = new float[16];
        var bin = Buffer().Concat(new byte[Triangles.Length * 2 % 4]).ToList();
        int uvAt = bin.Count;
        var uvBytes = new byte[uvs.Length * 4];
        System.Buffer.BlockCopy(uvs, 0, uvBytes, 0, uvBytes.Length);
        bin.AddRange(uvBytes);
        int pictureAt = bin.Count;
        bin.AddRange(picture);
        int positions = Corners.Length * 4, indices = Triangles.Length * 2;
        string json = string.Create(CultureInfo.InvariantCulture, $$"""
            { "asset": { "version": "2.0" }, "nodes": [ { "mesh": 0 } ],
              "meshes": [ { "primitives": [ { "attributes": { "POSITION": 0, "TEXCOORD_0": 2 }, "indices": 1, "material": 0 } ] } ],
              "materials": [ { "pbrMetallicRoughness": { "baseColorTexture": { "index": 0 } }, "normalTexture": { "index": 1 }, "emissiveTexture": { "index": 2 } } ],
              "textures": [ { "source": 0 }, { "source": 1 }, { "source": 2 } ],
              "images": [ {{(extension == ".glb" ? "{ \"bufferView\": 3, \"mimeType\": \"image/png\" }" : $"{{ \"uri\": \"{name}-colour.png\" }}")}}, { "uri": "{{name}}-normals.png" },
                          { "uri": "data:image/png;base64,{{Convert.ToBase64String(other)}}" } ],
              "buffers": [ { "byteLength": {{bin.Count}}{{(extension == ".glb" ? "" : $", \"uri\": \"{name}.bin\"")}} } ],
              "bufferViews": [ { "buffer": 0, "byteOffset": 0, "byteLength": {{positions}} }, { "buffer": 0, "byteOffset": {{positions}}, "byteLength": {{indices}} },
                               { "buffer": 0, "byteOffset": {{uvAt}}, "byteLength": {{uvBytes.Length}} }, { "buffer": 0, "byteOffset": {{pictureAt}}, "byteLength": {{picture.Length}} } ],
              "accessors": [
                { "bufferView": 0, "componentType": 5126, "count": 8, "type": "VEC3", "min": [-0.5, -0.5, -0.5], "max": [0.5, 0.5, 0.5] },
                { "bufferView": 1, "componentType": 5123, "count": {{Triangles.Length}}, "type": "SCALAR" },
                { "bufferView": 2, "componentType": 5126, "count": 8, "type": "VEC2" } ] }
            """);
        string file = Path.Combine(folder, name + extension);
        if (extension == ".glb") File.WriteAllBytes(file, TestGltf.Glb(json, [.. bin]));
        else
        {
            File.WriteAllText(file, json);
            File.WriteAllBytes(Path.Combine(folder, name + ".bin"), [.. bin]);
            File.WriteAllBytes(Path.Combine(folder, name + "-colour.png"), picture);
        }
        return file;
    }

    /// <summary>
    /// Two unit squares side by side, facing the viewer, as an OBJ whose material library gives the left one a picture
    /// of one colour and the right one a colour of its own; written with tabs between words and the squares as quads.
    /// </summary>
    public static string WriteTwoSquares(string folder, string name, Raylib_cs.Color picture, Color right)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, name + ".png"), Png(picture));
        File.WriteAllText(Path.Combine(folder, name + ".mtl"), string.Create(CultureInfo.InvariantCulture,
            $"newmtl picture\nmap_Kd {name}.png\nnewmtl paint\nKd {right.r} {right.g} {right.b}\n"));
        // Each square once each way round, so that it shows whichever way it is turned.
        File.WriteAllText(Path.Combine(folder, name + ".obj"), $"mtllib {name}.mtl\n" +
            "v -1 -0.5 0\nv 0 -0.5 0\nv 0 0.5 0\nv -1 0.5 0\nv 1 -0.5 0\nv 1 0.5 0\n" +
            "vt 0 0\nvt 1 0\nvt 1 1\nvt 0 1\nvn 0 0 1\n" +
            "usemtl picture\nf\t1/1/1\t2/2/1\t3/3/1\t4/4/1\nf 4/4/1 3/3/1 2/2/1 1/1/1\n" +
            "usemtl paint\nf 2//1 5//1 6//1 3//1\nf 3//1 6//1 5//1 2//1\n");
        return Path.Combine(folder, name + ".obj");
    }
}
