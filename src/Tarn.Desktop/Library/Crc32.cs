namespace Tarn.Desktop;

/// <summary>
/// The CRC-32 a zip entry's header gives of its contents (IEEE 802.3, reflected). The zip reader does not compare it,
/// so the unpacker does: a package damaged on its way, or whose header lies, is refused instead of installed in part.
/// </summary>
internal struct Crc32
{
    private static readonly uint[] Table = MakeTable();
    private uint state = 0xFFFFFFFF;

    public Crc32()
    {
    }

    /// <summary>The CRC of what was appended so far.</summary>
    public readonly uint Value => ~state;

    /// <summary>Adds bytes to the sum.</summary>
    public void Append(ReadOnlySpan<byte> bytes)
    {
        uint crc = state;
        foreach (byte b in bytes) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        state = crc;
    }

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
