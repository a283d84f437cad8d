using System.Buffers.Binary;
using System.Globalization;

namespace Tarn;

/// <summary>Reads the size of a PNG file from its header, without decoding the pixels.</summary>
public static class PngInfo
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Width and height of a PNG file; false when the file is no PNG.</summary>
    public static bool TryReadSize(string path, out int width, out int height)
    {
        width = height = 0;
        Span<byte> header = stackalloc byte[24];
        try
        {
            using var f = File.OpenRead(path);
            if (f.ReadAtLeast(header, 24, throwOnEndOfStream: false) < 24) return false;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
        return TryReadSize(header, out width, out height);
    }

    /// <summary>
    /// Checks a whole PNG file in memory before anything decodes it: the signature, a header whose size is within
    /// <see cref="Texture.MaxSide"/> a side and <see cref="Texture.MaxPixels"/> in all (a small file can claim a
    /// picture of gigabytes), and chunks that run whole up to the end chunk (a file cut short, as one still being
    /// written is, has none). False with the reason, in words for after the file's name.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> file, out int width, out int height, out string problem)
    {
        problem = "";
        if (file.Length < 24 || !TryReadSize(file[..24], out width, out height))
        {
            width = height = 0;
            problem = "it is not a PNG picture (it does not begin with a PNG header)";
            return false;
        }
        if (width > Texture.MaxSide || height > Texture.MaxSide || (long)width * height > Texture.MaxPixels)
        {
            problem = string.Create(CultureInfo.InvariantCulture,
                $"it is {width} x {height} pixels, over the limit of {Texture.MaxSide} pixels a side and {Texture.MaxPixels:N0} pixels in all for a picture, so it is not decoded");
            return false;
        }
        // Each chunk: length, type, data, CRC; the first is the header, the last IEND.
        long at = 8;
        while (at + 12 <= file.Length)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(file.Slice((int)at, 4));
            var type = file.Slice((int)at + 4, 4);
            at += 12L + length;
            if (length > int.MaxValue || at > file.Length) break;
            if (type.SequenceEqual("IEND"u8)) return true;
        }
        problem = "it is cut short (its chunks stop before the PNG's end: a file still being written?)";
        return false;
    }

    /// <summary>Width and height of a PNG file's bytes (its first chunk, IHDR); false when they are no PNG.</summary>
    internal static bool TryReadSize(ReadOnlySpan<byte> header, out int width, out int height)
    {
        width = height = 0;
        if (header.Length < 24 || !header[..8].SequenceEqual(Signature) || !header.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
        width = BinaryPrimitives.ReadInt32BigEndian(header.Slice(16, 4));
        height = BinaryPrimitives.ReadInt32BigEndian(header.Slice(20, 4));
        return width > 0 && height > 0;
    }
}
