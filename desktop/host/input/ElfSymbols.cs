using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Tallyshot.Desktop.Host.Input;

/// <summary>
/// Reads the values of named symbols from a 64-bit little-endian ELF file's symbol table. Only the
/// pieces it needs are read — the header, the section headers, the symbol table a few kilobytes at
/// a time and its names — never the whole file: the window library is megabytes, and read whole
/// it would sit in the managed heap's large objects for the rest of the run.
/// </summary>
internal static unsafe class ElfSymbols
{
    const int SymbolTable = 2;
    const int HeaderBytes = 64, SectionHeaderBytes = 64, SymbolBytes = 24;
    const int ChunkBytes = 4096;

    /// <summary>The values of the names, in their order (0 for a name not found); null when the file is not such an ELF file.</summary>
    public static ulong[]? Read(string path, params string[] names)
    {
        try
        {
            using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return Read(file, names);
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    static ulong[]? Read(SafeFileHandle file, string[] names)
    {
        long length = RandomAccess.GetLength(file);
        Span<byte> head = stackalloc byte[HeaderBytes];
        if (length < HeaderBytes || !ReadAt(file, head, 0)
            || head[0] != 0x7f || head[1] != (byte)'E' || head[2] != (byte)'L' || head[3] != (byte)'F' || head[4] != 2 || head[5] != 1)
            return null;
        ulong sectionsAt = BitConverter.ToUInt64(head[0x28..]);
        int sectionSize = BitConverter.ToUInt16(head[0x3A..]);
        int sectionCount = BitConverter.ToUInt16(head[0x3C..]);
        if (sectionSize < SectionHeaderBytes || sectionsAt > (ulong)length || sectionsAt + (ulong)sectionSize * (ulong)sectionCount > (ulong)length) return null;

        var values = new ulong[names.Length];
        var wanted = new byte[names.Length][];
        for (int i = 0; i < names.Length; i++) wanted[i] = Encoding.ASCII.GetBytes(names[i]);
        Span<byte> header = stackalloc byte[SectionHeaderBytes];
        Span<byte> strings = stackalloc byte[SectionHeaderBytes];
        for (int s = 0; s < sectionCount; s++)
        {
            if (!ReadAt(file, header, (long)sectionsAt + (long)s * sectionSize)) return null;
            if (BitConverter.ToUInt32(header[4..]) != SymbolTable) continue;
            ulong at = BitConverter.ToUInt64(header[0x18..]);
            ulong size = BitConverter.ToUInt64(header[0x20..]);
            int link = (int)BitConverter.ToUInt32(header[0x28..]);
            ulong entry = BitConverter.ToUInt64(header[0x38..]);
            if (entry < SymbolBytes || at > (ulong)length || size > (ulong)length - at || link >= sectionCount) return null;
            if (!ReadAt(file, strings, (long)sectionsAt + (long)link * sectionSize)) return null;
            ulong stringsAt = BitConverter.ToUInt64(strings[0x18..]);
            ulong stringsSize = BitConverter.ToUInt64(strings[0x20..]);
            if (stringsAt > (ulong)length || stringsSize > (ulong)length - stringsAt || stringsSize > int.MaxValue) return null;
            if (!Match(file, at, size, entry, (long)stringsAt, (int)stringsSize, wanted, values)) return null;
        }
        return values;
    }

    /// <summary>Walks one symbol table, filling in the values of the wanted names it holds; false when a read falls short.</summary>
    static bool Match(SafeFileHandle file, ulong at, ulong size, ulong entry, long stringsAt, int stringsSize, byte[][] wanted, ulong[] values)
    {
        // The names are read whole (a fraction of the file) into native memory, given back at once.
        byte* names = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, stringsSize));
        try
        {
            var names8 = new Span<byte>(names, stringsSize);
            if (!ReadAt(file, names8, stringsAt)) return false;
            // Whole entries a chunk at a time; an entry larger than the chunk is read only as far as its name and value.
            int perChunk = entry <= ChunkBytes ? ChunkBytes / (int)entry : 1;
            Span<byte> chunk = stackalloc byte[ChunkBytes];
            ulong count = size / entry;
            for (ulong first = 0; first < count; first += (ulong)perChunk)
            {
                int n = (int)Math.Min((ulong)perChunk, count - first);
                int bytes = entry <= ChunkBytes ? n * (int)entry : SymbolBytes;
                if (!ReadAt(file, chunk[..bytes], (long)(at + first * entry))) return false;
                for (int k = 0; k < n; k++)
                {
                    var symbol = chunk.Slice(entry <= ChunkBytes ? k * (int)entry : 0, SymbolBytes);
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
            return true;
        }
        finally { NativeMemory.Free(names); }
    }

    /// <summary>Fills <paramref name="into"/> from the file at <paramref name="offset"/>; false when the file ends first.</summary>
    static bool ReadAt(SafeFileHandle file, Span<byte> into, long offset)
    {
        while (into.Length > 0)
        {
            int n = RandomAccess.Read(file, into, offset);
            if (n <= 0) return false;
            into = into[n..];
            offset += n;
        }
        return true;
    }
}
