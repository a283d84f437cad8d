namespace Tarn.Tests;

/// <summary>Writes PNG headers for tests: the header is all the engine reads of a PNG.</summary>
public static class TestPng
{
    /// <summary>Writes a file holding the PNG signature and an IHDR of the given size.</summary>
    public static void WriteHeader(string path, int width, int height)
    {
        var bytes = new byte[33];
        byte[] signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R'];
        signature.CopyTo(bytes, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        File.WriteAllBytes(path, bytes);
    }
}
