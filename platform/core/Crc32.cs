namespace Tallyshot.Platform.Core;

/// <summary>
/// The common CRC-32 (the polynomial of zip and PNG): the checksum of a PNG chunk and of a replay
/// file, which tells a damaged file from a whole one.
/// </summary>
public static class Crc32
{
    static readonly uint[] Table = MakeTable();

    /// <summary>The checksum of the bytes.</summary>
    public static uint Of(ReadOnlySpan<byte> bytes) => ~Continue(0xFFFFFFFFu, bytes);

    /// <summary>A running checksum fed with more bytes: start from 0xFFFFFFFF and invert the end result.</summary>
    public static uint Continue(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
