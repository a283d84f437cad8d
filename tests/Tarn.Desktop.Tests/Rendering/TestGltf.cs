using System.Text;
using System.Text.Json.Nodes;

namespace Tarn.Desktop.Tests;

/// <summary>
/// One sound glTF triangle (positions, normals and 16-bit indices in an 80-byte buffer) as JSON to change, written as
/// a .gltf with its buffer embedded or beside it, or as a binary .glb.
/// </summary>
internal static class TestGltf
{
    /// <summary>The triangle's buffer: three positions, three normals, three indices and two bytes of padding.</summary>
    public static byte[] Buffer()
    {
        var bytes = new byte[80];
        float[] positions = [-1, -1, 0, 1, -1, 0, 0, 1, 0], normals = [0, 0, 1, 0, 0, 1, 0, 0, 1];
        System.Buffer.BlockCopy(positions, 0, bytes, 0, 36);
        System.Buffer.BlockCopy(normals, 0, bytes, 36, 36);
        System.Buffer.BlockCopy(new ushort[] { 0, 1, 2 }, 0, bytes, 72, 6);
        return bytes;
    }

    /// <summary>The data: uri of a buffer's bytes.</summary>
    public static string DataUri(byte[] bytes) => "data:application/octet-stream;base64," + Convert.ToBase64String(bytes);

    /// <summary>The triangle's JSON, its buffer at a uri (the embedded buffer by default; null for none, as a .glb's).</summary>
    public static JsonObject Json(string? bufferUri = "") => new()
    {
        ["asset"] = new JsonObject { ["version"] = "2.0" },
        ["scene"] = 0,
        ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(0) }),
        ["nodes"] = new JsonArray(new JsonObject { ["mesh"] = 0 }),
        ["meshes"] = new JsonArray(new JsonObject
        {
            ["primitives"] = new JsonArray(new JsonObject
            {
                ["attributes"] = new JsonObject { ["POSITION"] = 0, ["NORMAL"] = 1 },
                ["indices"] = 2,
            }),
        }),
        ["buffers"] = new JsonArray(bufferUri is null
            ? new JsonObject { ["byteLength"] = 80 }
            : new JsonObject { ["byteLength"] = 80, ["uri"] = bufferUri.Length == 0 ? DataUri(Buffer()) : bufferUri }),
        ["bufferViews"] = new JsonArray(
            new JsonObject { ["buffer"] = 0, ["byteOffset"] = 0, ["byteLength"] = 36 },
            new JsonObject { ["buffer"] = 0, ["byteOffset"] = 36, ["byteLength"] = 36 },
            new JsonObject { ["buffer"] = 0, ["byteOffset"] = 72, ["byteLength"] = 6 }),
        ["accessors"] = new JsonArray(
            new JsonObject { ["bufferView"] = 0, ["componentType"] = 5126, ["count"] = 3, ["type"] = "VEC3", ["min"] = new JsonArray(-1, -1, 0), ["max"] = new JsonArray(1, 1, 0) },
            new JsonObject { ["bufferView"] = 1, ["componentType"] = 5126, ["count"] = 3, ["type"] = "VEC3" },
            new JsonObject { ["bufferView"] = 2, ["componentType"] = 5123, ["count"] = 3, ["type"] = "SCALAR" }),
    };

    /// <summary>A binary glTF of a JSON text and a binary chunk (none when null), each padded as the format asks.</summary>
    public static byte[] Glb(string json, byte[]? bin)
    {
        var text = Encoding.UTF8.GetBytes(json);
        int jsonLength = (text.Length + 3) & ~3, binLength = bin is null ? 0 : (bin.Length + 3) & ~3;
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write(0x46546C67u);
        w.Write(2u);
        w.Write(12 + 8 + jsonLength + (bin is null ? 0 : 8 + binLength));
        w.Write(jsonLength);
        w.Write(0x4E4F534Au);
        w.Write(text);
        for (int i = text.Length; i < jsonLength; i++) w.Write((byte)' ');
        if (bin is not null)
        {
            w.Write(binLength);
            w.Write(0x004E4942u);
            w.Write(bin);
            for (int i = bin.Length; i < binLength; i++) w.Write((byte)0);
        }
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>The 33 bytes of a PNG's signature and header (all that is read before a picture is decoded).</summary>
    public static byte[] PngHeader(int width, int height)
    {
        var bytes = new byte[33];
        byte[] start = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R'];
        start.CopyTo(bytes, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        bytes[24] = 8;
        bytes[25] = 6;
        return bytes;
    }
}
