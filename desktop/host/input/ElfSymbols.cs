using System.Text;

namespace Tallyshot.Desktop.Host.Input;

/// <summary>Reads the values of named symbols from a 64-bit little-endian ELF file's symbol table.</summary>
internal static class ElfSymbols
{
    const int SymbolTable = 2;

    /// <summary>The values of the names, in their order (0 for a name not found); null when the file is not such an ELF file.</summary>
    public static ulong[]? Read(string path, params string[] names)
    {
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
        if (file.Length < 64 || file[0] != 0x7f || file[1] != (byte)'E' || file[2] != (byte)'L' || file[3] != (byte)'F'
            || file[4] != 2 || file[5] != 1)
            return null;
        var span = file.AsSpan();
        ulong sectionsAt = BitConverter.ToUInt64(span[0x28..]);
        int sectionSize = BitConverter.ToUInt16(span[0x3A..]);
        int sectionCount = BitConverter.ToUInt16(span[0x3C..]);
        if (sectionSize < 64 || sectionsAt + (ulong)(sectionSize * sectionCount) > (ulong)file.Length) return null;

        var values = new ulong[names.Length];
        var wanted = new byte[names.Length][];
        for (int i = 0; i < names.Length; i++) wanted[i] = Encoding.ASCII.GetBytes(names[i]);
        for (int s = 0; s < sectionCount; s++)
        {
            var header = span.Slice((int)sectionsAt + s * sectionSize, sectionSize);
            if (BitConverter.ToUInt32(header[4..]) != SymbolTable) continue;
            ulong at = BitConverter.ToUInt64(header[0x18..]);
            ulong size = BitConverter.ToUInt64(header[0x20..]);
            int link = (int)BitConverter.ToUInt32(header[0x28..]);
            ulong entry = BitConverter.ToUInt64(header[0x38..]);
            if (entry < 24 || at + size > (ulong)file.Length || link >= sectionCount) return null;
            var strings = span.Slice((int)sectionsAt + link * sectionSize, sectionSize);
            ulong stringsAt = BitConverter.ToUInt64(strings[0x18..]);
            ulong stringsSize = BitConverter.ToUInt64(strings[0x20..]);
            if (stringsAt + stringsSize > (ulong)file.Length) return null;
            var names8 = span.Slice((int)stringsAt, (int)stringsSize);
            for (ulong e = 0; e + entry <= size; e += entry)
            {
                var symbol = span.Slice((int)(at + e), (int)entry);
                int nameAt = (int)BitConverter.ToUInt32(symbol);
                if (nameAt <= 0 || nameAt >= names8.Length) continue;
                var rest = names8[nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                var name = rest[..end];
                for (int i = 0; i < wanted.Length; i++)
                    if (values[i] == 0 && name.SequenceEqual(wanted[i])) values[i] = BitConverter.ToUInt64(symbol[8..]);
            }
        }
        return values;
    }
}
