using System.Buffers.Binary;
using System.Text;
using Tallyshot.Desktop.Cli;
using Tallyshot.Platform.Core;

namespace Tallyshot.Desktop.Host.Replay;

/// <summary>
/// The replay file's container, written and read in this one place (docs/replays.md): the header
/// with its own CRC-32, blocks of frame records each with its CRC-32, and the end record. What a
/// frame record holds is <see cref="InputRecorder"/>'s and <see cref="InputReplay"/>'s; here the
/// records are bytes.
/// </summary>
internal static class ReplayFile
{
    /// <summary>The header: magic, format version, flags, seed, ads fill, game version, starting progress and their CRC-32.</summary>
    public static byte[] Header(ushort flags, long seed, AdsFill ads, byte[] prefs)
    {
        var version = Encoding.UTF8.GetBytes(ReplayFormat.GameVersion);
        var header = new byte[ReplayFormat.FixedHeaderBytes + version.Length + 4 + prefs.Length + 4];
        var s = header.AsSpan();
        ReplayFormat.Magic.CopyTo(s);
        BinaryPrimitives.WriteUInt16LittleEndian(s[4..], ReplayFormat.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(s[6..], flags);
        BinaryPrimitives.WriteInt64LittleEndian(s[8..], seed);
        s[16] = (byte)ads;
        s[17] = (byte)version.Length;
        int at = ReplayFormat.FixedHeaderBytes;
        version.CopyTo(s[at..]); at += version.Length;
        BinaryPrimitives.WriteInt32LittleEndian(s[at..], prefs.Length); at += 4;
        prefs.CopyTo(s[at..]); at += prefs.Length;
        BinaryPrimitives.WriteUInt32LittleEndian(s[at..], Crc32.Of(s[..at]));
        return header;
    }

    /// <summary>Writes a block's head (kind, frame count, length of its records) into <paramref name="into"/> (<see cref="ReplayFormat.BlockHeadBytes"/>).</summary>
    public static void BlockHead(Span<byte> into, int frames, int recordBytes)
    {
        into[0] = ReplayFormat.FramesBlock;
        BinaryPrimitives.WriteInt32LittleEndian(into[1..], frames);
        BinaryPrimitives.WriteInt32LittleEndian(into[5..], recordBytes);
    }

    /// <summary>A block's CRC-32: of its head and its records.</summary>
    public static uint BlockCheck(ReadOnlySpan<byte> head, ReadOnlySpan<byte> records) =>
        ~Crc32.Continue(Crc32.Continue(0xFFFFFFFFu, head), records);

    /// <summary>
    /// Writes the end record into <paramref name="into"/> (<see cref="ReplayFormat.EndRecordBytes"/>):
    /// <paramref name="fileCrc"/> is the running CRC-32 (<see cref="Crc32.Continue"/>, not yet
    /// inverted) of every byte of the file before it.
    /// </summary>
    public static void EndRecord(Span<byte> into, int frames, ushort endFlags, uint endCheck, uint fileCrc)
    {
        into[0] = ReplayFormat.EndRecord;
        BinaryPrimitives.WriteInt32LittleEndian(into[1..], frames);
        BinaryPrimitives.WriteUInt16LittleEndian(into[5..], endFlags);
        BinaryPrimitives.WriteUInt32LittleEndian(into[7..], endCheck);
        BinaryPrimitives.WriteUInt32LittleEndian(into[11..], ~Crc32.Continue(fileCrc, into[..11]));
    }

    /// <summary>A whole file in one piece: the header, the records as one block (none when there are none) and the end record.</summary>
    public static byte[] Whole(byte[] header, ReadOnlySpan<byte> records, int frames, ushort endFlags, uint endCheck)
    {
        int blockBytes = frames > 0 ? ReplayFormat.BlockHeadBytes + records.Length + 4 : 0;
        var file = new byte[header.Length + blockBytes + ReplayFormat.EndRecordBytes];
        var s = file.AsSpan();
        header.CopyTo(s);
        int at = header.Length;
        if (frames > 0)
        {
            BlockHead(s[at..], frames, records.Length);
            records.CopyTo(s[(at + ReplayFormat.BlockHeadBytes)..]);
            uint check = BlockCheck(s.Slice(at, ReplayFormat.BlockHeadBytes), records);
            at += ReplayFormat.BlockHeadBytes + records.Length;
            BinaryPrimitives.WriteUInt32LittleEndian(s[at..], check);
            at += 4;
        }
        EndRecord(s[at..], frames, endFlags, endCheck, Crc32.Continue(0xFFFFFFFFu, s[..at]));
        return file;
    }

    /// <summary>What a file holds once its container has been checked.</summary>
    public readonly record struct Contents(long Seed, AdsFill Ads, ushort Flags, byte[] Prefs, byte[] Records, int Frames, bool Ended, ushort EndFlags, uint EndCheck);

    /// <summary>
    /// Checks the container: null and the contents, or the reason (to follow the file's name). A
    /// file whose last block or end record is cut short — a run killed while writing — keeps the
    /// whole blocks before it and reads as not ended; a block whose checksum does not match is
    /// damage, never taken for the end of a file.
    /// </summary>
    public static string? Read(byte[] b, out Contents contents)
    {
        contents = default;
        var s = b.AsSpan();
        if (s.Length < 4 || !s[..4].SequenceEqual(ReplayFormat.Magic)) return "is not a Tallyshot replay";
        if (s.Length < ReplayFormat.FixedHeaderBytes) return "is cut short (the header is incomplete)";
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(s[4..]);
        if (version != ReplayFormat.Version)
            return $"is a replay of another version of the format ({version}; this game reads {ReplayFormat.Version})";
        int versionLength = s[17];
        int at = ReplayFormat.FixedHeaderBytes;
        if (versionLength == 0 || versionLength > ReplayFormat.MaxVersionBytes) return "has a bad game version field";
        if (at + versionLength + 4 > s.Length) return "is cut short (the header is incomplete)";
        int versionAt = at;
        at += versionLength;
        uint prefsLength = BinaryPrimitives.ReadUInt32LittleEndian(s[at..]);
        at += 4;
        if (prefsLength > ReplayFormat.MaxPrefsBytes) return "has a bad length of its starting progress";
        if (at + (int)prefsLength + 4 > s.Length) return "is cut short (in its header)";
        int prefsAt = at;
        at += (int)prefsLength;
        if (Crc32.Of(s[..at]) != BinaryPrimitives.ReadUInt32LittleEndian(s[at..])) return "is damaged or cut short (its header's checksum does not match)";
        at += 4;

        ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(s[6..]);
        if ((flags & ~ReplayFormat.KnownFlags) != 0) return $"has unknown header flags (0x{flags:x4})";
        if ((flags & ReplayFormat.FlagPaletteNormal) != 0 && (flags & ReplayFormat.FlagPaletteSafe) != 0) return "names two palettes";
        long seed = BinaryPrimitives.ReadInt64LittleEndian(s[8..]);
        byte ads = s[16];
        if (ads > (byte)AdsFill.Flaky) return $"names an unknown ads fill ({ads})";
        string gameVersion;
        try { gameVersion = new UTF8Encoding(false, true).GetString(s.Slice(versionAt, versionLength)); }
        catch (DecoderFallbackException) { return "has a bad game version field"; }
        if (gameVersion != ReplayFormat.GameVersion)
            return $"was recorded by another version of Tallyshot ({Printable(gameVersion)}; this is {ReplayFormat.GameVersion})";

        // The blocks are measured first, so the records are copied into one array of the right size.
        int recordBytes = 0, frames = 0, blocks = 0, p = at;
        bool ended = false;
        ushort endFlags = 0;
        uint endCheck = 0;
        while (p < s.Length)
        {
            byte kind = s[p];
            if (kind == ReplayFormat.EndRecord)
            {
                if (p + ReplayFormat.EndRecordBytes > s.Length) break; // cut short while it was written: the run did not end it
                if (p + ReplayFormat.EndRecordBytes < s.Length) return "has bytes after its end";
                if (~Crc32.Continue(0xFFFFFFFFu, s[..(p + 11)]) != BinaryPrimitives.ReadUInt32LittleEndian(s[(p + 11)..]))
                    return "is damaged (its checksum does not match)";
                if (BinaryPrimitives.ReadInt32LittleEndian(s[(p + 1)..]) != frames) return "has an end that counts other frames than its blocks hold";
                endFlags = BinaryPrimitives.ReadUInt16LittleEndian(s[(p + 5)..]);
                if ((endFlags & ~ReplayFormat.KnownEndFlags) != 0) return $"has unknown end flags (0x{endFlags:x4})";
                endCheck = BinaryPrimitives.ReadUInt32LittleEndian(s[(p + 7)..]);
                ended = true;
                p = s.Length;
                break;
            }
            if (kind != ReplayFormat.FramesBlock) return $"has an unknown block (0x{kind:x2}) after {blocks} blocks";
            if (p + ReplayFormat.BlockHeadBytes > s.Length) break; // a last block cut short: what came before it plays
            uint n = BinaryPrimitives.ReadUInt32LittleEndian(s[(p + 1)..]);
            uint d = BinaryPrimitives.ReadUInt32LittleEndian(s[(p + 5)..]);
            if (d > (uint)(ReplayFormat.MaxFrameBytes - recordBytes)) return "has an impossible length of its frames";
            if (n == 0 || n > d) return $"claims {n} frames in {d} bytes";
            if ((long)p + ReplayFormat.BlockHeadBytes + d + 4 > s.Length) break;
            int end = p + ReplayFormat.BlockHeadBytes + (int)d;
            if (BlockCheck(s.Slice(p, ReplayFormat.BlockHeadBytes), s[(p + ReplayFormat.BlockHeadBytes)..end]) != BinaryPrimitives.ReadUInt32LittleEndian(s[end..]))
                return $"is damaged (the checksum of its block {blocks + 1} does not match)";
            if (++blocks > ReplayFormat.MaxBlocks) return "has more blocks than any recording";
            recordBytes += (int)d;
            frames += (int)n;
            p = end + 4;
        }
        if (!ended && frames == 0) return "is cut short (it ends before its first frames)";

        var records = new byte[recordBytes];
        int r = 0;
        for (p = at; r < recordBytes;)
        {
            int d = BinaryPrimitives.ReadInt32LittleEndian(s[(p + 5)..]);
            s.Slice(p + ReplayFormat.BlockHeadBytes, d).CopyTo(records.AsSpan(r));
            r += d;
            p += ReplayFormat.BlockHeadBytes + d + 4;
        }
        contents = new Contents(seed, (AdsFill)ads, flags, s.Slice(prefsAt, (int)prefsLength).ToArray(), records, frames, ended, endFlags, endCheck);
        return null;
    }

    static string Printable(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (char c in s) sb.Append(char.IsControl(c) ? '?' : c);
        return sb.ToString();
    }
}
