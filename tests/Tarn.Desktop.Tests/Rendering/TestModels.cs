/*
 * Writes the same cube in three model formats so that loaders can be tested without binary files
 * in the repository. WriteCube picks the format by extension. Both glTF forms share the JSON from
 * GltfJson and the bytes from Buffer: .gltf embeds the bytes as base64, .glb puts them in a chunk
 * of their own. OBJ is written as text from the same corner and triangle tables, with the colour
 * in a separate .mtl file.
 */
using System.Globalization;
using System.Text;

namespace Tarn.Desktop.Tests;

/// <summary>A unit cube of one colour written as a model file: glTF with its buffer embedded, binary glTF, or OBJ with a material library.</summary>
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

    private static byte[] Glb(Color color)
    {
        var json = Encoding.UTF8.GetBytes(GltfJson(color, null));
        var bin = Buffer();
        // GLB chunks are padded to four bytes: a length of 70 becomes 72, while the buffer's 168
        // stays as it is.
        int jsonLength = (json.Length + 3) & ~3, binLength = (bin.Length + 3) & ~3;
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write(0x46546C67u);
        w.Write(2u);
        // The total counts the 12-byte header, two 8-byte chunk headers and both padded chunks.
        w.Write(12 + 8 + jsonLength + 8 + binLength);
        w.Write(jsonLength);
        w.Write(0x4E4F534Au);
        w.Write(json);
        // JSON is padded with spaces, which a parser skips; the binary chunk below is padded with
        // zeros.
        for (int i = json.Length; i < jsonLength; i++) w.Write((byte)' ');
        w.Write(binLength);
        w.Write(0x004E4942u);
        w.Write(bin);
        for (int i = bin.Length; i < binLength; i++) w.Write((byte)0);
        return stream.ToArray();
    }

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
}
