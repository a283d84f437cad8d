using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Tarn.Desktop.Tests;

/// <summary>Packages made in code for the install tests: a small wallpaper that validates, with whatever else a test puts in.</summary>
internal static class TestPackages
{
    /// <summary>A Unix mode in a zip entry's external attributes.</summary>
    public const int Regular = 0x8000 | 0b110_100_100, Link = 0xA000 | 0b111_111_111, CharDevice = 0x2000 | 0b110_110_110, Fifo = 0x1000 | 0b110_100_100, Folder = 0x4000 | 0b111_101_101;

    /// <summary>One entry: its name, bytes, Unix mode (null: none, as zips made on Windows have) and compression.</summary>
    public sealed record Entry(string Name, byte[] Bytes, int? Mode = Regular, CompressionLevel Level = CompressionLevel.Optimal);

    /// <summary>The entries of a wallpaper that validates: one scene with a camera.</summary>
    public static Entry[] Wallpaper() =>
    [
        new("wallpaper.json", Encoding.UTF8.GetBytes("""{ "name": "Packed", "scenes": ["main.scene.json"] }""")),
        new("main.scene.json", Encoding.UTF8.GetBytes("""{ "objects": [ { "name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10], "components": [ { "type": "Camera" } ] } ] }""")),
    ];

    /// <summary>The bytes of a zip of the entries, in order.</summary>
    public static byte[] Zip(IEnumerable<Entry> entries)
    {
        var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var e in entries)
            {
                var entry = zip.CreateEntry(e.Name, e.Level);
                if (e.Mode is { } mode) entry.ExternalAttributes = mode << 16;
                using var s = entry.Open();
                s.Write(e.Bytes);
            }
        return stream.ToArray();
    }

    /// <summary>A zip of the wallpaper with more entries after it.</summary>
    public static byte[] WallpaperWith(params Entry[] more) => Zip([.. Wallpaper(), .. more]);

    /// <summary>A zip of the wallpaper with one entry of zeros, written in pieces so that it is never in memory whole.</summary>
    public static byte[] WallpaperWithZeros(string name, long length)
    {
        var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var e in Wallpaper())
                using (var s = zip.CreateEntry(e.Name).Open()) s.Write(e.Bytes);
            using var zeros = zip.CreateEntry(name, CompressionLevel.Optimal).Open();
            var piece = new byte[1 << 20];
            for (long left = length; left > 0; left -= piece.Length) zeros.Write(piece, 0, (int)Math.Min(piece.Length, left));
        }
        return stream.ToArray();
    }

    /// <summary>
    /// The zip with the uncompressed size its headers give an entry changed (central directory and local header alike),
    /// as a lying package has it.
    /// </summary>
    public static byte[] WithClaimedLength(byte[] zip, string name, uint length)
    {
        var bytes = (byte[])zip.Clone();
        byte[] wanted = Encoding.UTF8.GetBytes(name);
        for (int i = 0; i + 46 < bytes.Length; i++)
        {
            uint signature = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i));
            if (signature == 0x02014b50 && Named(bytes, i + 46, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(i + 28)), wanted))
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i + 24), length);
            if (signature == 0x04034b50 && Named(bytes, i + 30, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(i + 26)), wanted))
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i + 22), length);
        }
        return bytes;
    }

    private static bool Named(byte[] bytes, int at, int length, byte[] wanted) =>
        length == wanted.Length && at + length <= bytes.Length && bytes.AsSpan(at, length).SequenceEqual(wanted);
}
