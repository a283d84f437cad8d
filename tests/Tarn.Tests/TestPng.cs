namespace Tarn.Tests;

/// <summary>Writes pictures for tests that the engine takes as PNGs: it reads the header and the run of chunks, never the pixels.</summary>
public static class TestPng
{
    /// <summary>Writes a file holding the PNG signature, an IHDR of the given size and the end chunk (no pixels).</summary>
    public static void WriteHeader(string path, int width, int height) => File.WriteAllBytes(path, Bytes(width, height));

    /// <summary>The bytes <see cref="WriteHeader"/> writes.</summary>
    public static byte[] Bytes(int width, int height)
    {
        var bytes = new byte[8 + 25 + 12];
        byte[] start = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R'];
        start.CopyTo(bytes, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        bytes[24] = 8;
        bytes[25] = 6;
        "IEND"u8.CopyTo(bytes.AsSpan(33 + 4));
        return bytes;
    }
}
