using System.Buffers.Binary;

namespace Tarn.Desktop;

/// <summary>
/// How many entries a zip file's end record says its directory holds, read before the directory itself: the zip
/// reader makes an object of every entry of the directory at once, and a package of a few hundred megabytes could list
/// millions. The end record is found as the zip reader finds it, the last one before the end of the file.
/// </summary>
internal static class ZipEndRecord
{
    private const uint EndSignature = 0x06054b50;
    private const uint Zip64LocatorSignature = 0x07064b50;
    private const uint Zip64EndSignature = 0x06064b50;
    private const int EndSize = 22;
    private const int MaxComment = ushort.MaxValue;

    /// <summary>The entries the directory holds, or null when the file has no end record that can be read.</summary>
    public static long? EntryCount(Stream zip)
    {
        ArgumentNullException.ThrowIfNull(zip);
        long length = zip.Length;
        if (length < EndSize) return null;
        int tailLength = (int)Math.Min(length, EndSize + MaxComment);
        var tail = new byte[tailLength];
        zip.Position = length - tailLength;
        zip.ReadExactly(tail);
        for (int at = tailLength - EndSize; at >= 0; at--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(at)) != EndSignature) continue;
            ushort entries = BinaryPrimitives.ReadUInt16LittleEndian(tail.AsSpan(at + 10));
            uint directoryOffset = BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(at + 16));
            if (entries != ushort.MaxValue && directoryOffset != uint.MaxValue) return entries;
            // A zip64 file: its locator sits just before the end record and names its own end record.
            long endAt = length - tailLength + at;
            return endAt >= 20 ? Zip64Count(zip, endAt - 20, length) : null;
        }
        return null;
    }

    private static long? Zip64Count(Stream zip, long locatorAt, long length)
    {
        Span<byte> locator = stackalloc byte[20];
        zip.Position = locatorAt;
        zip.ReadExactly(locator);
        if (BinaryPrimitives.ReadUInt32LittleEndian(locator) != Zip64LocatorSignature) return null;
        ulong recordAt = BinaryPrimitives.ReadUInt64LittleEndian(locator[8..]);
        if (recordAt > (ulong)(length - 56)) return null;
        Span<byte> record = stackalloc byte[56];
        zip.Position = (long)recordAt;
        zip.ReadExactly(record);
        if (BinaryPrimitives.ReadUInt32LittleEndian(record) != Zip64EndSignature) return null;
        ulong entries = BinaryPrimitives.ReadUInt64LittleEndian(record[32..]);
        return entries > long.MaxValue ? long.MaxValue : (long)entries;
    }
}
