using System.Buffers.Binary;

namespace Tallyshot.Desktop.Render.Text;

/// <summary>
/// Looks a font file over before the rasteriser is given it: the rasteriser trusts every offset
/// in the file, so a truncated or scrambled font would crash the whole process instead of
/// failing. The file must be a TrueType or OpenType font whose table directory lies inside the
/// file, whose tables all lie inside it with the checksums the directory states, and which has
/// the tables the rasteriser reads (character map, header, metrics and outlines).
/// </summary>
internal static class FontFileCheck
{
    const uint TrueTypeVersion = 0x00010000, AppleTrueType = 0x74727565 /* 'true' */, OpenTypeCff = 0x4F54544F /* 'OTTO' */;
    const int HeaderBytes = 12, EntryBytes = 16, MaxTables = 128;
    const int HeadAdjustmentOffset = 8;

    static readonly string[] Required = ["cmap", "head", "hhea", "hmtx", "maxp"];

    /// <summary>Reads the file and checks it: null when it is fit to rasterise, else the reason in plain words.</summary>
    public static string? ProblemOfFile(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return ex is FileNotFoundException or DirectoryNotFoundException ? "it is not there" : "it could not be read: " + ex.Message;
        }
        return Problem(data);
    }

    /// <summary>Null when <paramref name="data"/> is fit to rasterise, else the reason in plain words.</summary>
    public static string? Problem(ReadOnlySpan<byte> data)
    {
        if (data.Length == 0) return "the file is empty";
        if (data.Length < HeaderBytes) return "the file is too short to be a font";
        uint version = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (version is not (TrueTypeVersion or AppleTrueType or OpenTypeCff)) return "the file is not a TrueType or OpenType font";
        int count = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (count == 0 || count > MaxTables) return $"the font's table count ({count}) is not plausible";
        if (HeaderBytes + (long)count * EntryBytes > data.Length) return "the font is cut short (its table directory is incomplete)";

        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            var entry = data.Slice(HeaderBytes + i * EntryBytes, EntryBytes);
            string tag = System.Text.Encoding.ASCII.GetString(entry[..4]);
            uint stated = BinaryPrimitives.ReadUInt32BigEndian(entry[4..]);
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            if (offset + (ulong)length > (ulong)data.Length) return $"the font is cut short (its '{tag.Trim()}' table runs past the end)";
            uint sum = Checksum(data.Slice((int)offset, (int)length));
            if (tag == "head")
            {
                // The header's own checksum is taken with its whole-file adjustment counted as zero.
                if (length < HeadAdjustmentOffset + 4) return "the font's header table is too short";
                sum -= BinaryPrimitives.ReadUInt32BigEndian(data[((int)offset + HeadAdjustmentOffset)..]);
            }
            if (sum != stated) return $"the font is damaged (its '{tag.Trim()}' table does not match its checksum)";
            seen.Add(tag);
        }
        foreach (var tag in Required)
            if (!seen.Contains(tag)) return $"the font has no '{tag}' table";
        if (!(seen.Contains("glyf") && seen.Contains("loca")) && !seen.Contains("CFF "))
            return "the font has no glyph outlines";
        return null;
    }

    /// <summary>The sum of the table as big-endian 32-bit words, the last one padded with zeros.</summary>
    static uint Checksum(ReadOnlySpan<byte> table)
    {
        uint sum = 0;
        int whole = table.Length & ~3;
        for (int i = 0; i < whole; i += 4) sum += BinaryPrimitives.ReadUInt32BigEndian(table[i..]);
        if (whole < table.Length)
        {
            Span<byte> last = stackalloc byte[4];
            last.Clear();
            table[whole..].CopyTo(last);
            sum += BinaryPrimitives.ReadUInt32BigEndian(last);
        }
        return sum;
    }
}
