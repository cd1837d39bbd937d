using System.Text;

namespace Tallyshot.Desktop.Tests;

/// <summary>
/// The list of files a .NET single-file executable carries inside it, read from the executable
/// itself as its host reads it: a marker near the start of the host points at the bundle's
/// header, which lists each file with its place, size and kind.
/// </summary>
internal sealed class BundleManifest
{
    /// <summary>The marker the single-file host carries: the SHA-256 of ".net core bundle".</summary>
    static readonly byte[] Marker =
    [
        0x8b, 0x12, 0x02, 0xb9, 0x6a, 0x61, 0x20, 0x38, 0x72, 0x7b, 0x93, 0x02, 0x14, 0xd7, 0xa0, 0x32,
        0x13, 0xf5, 0xb9, 0xe6, 0xef, 0xae, 0x33, 0x18, 0xee, 0x3b, 0x2d, 0xce, 0x24, 0xb3, 0x6a, 0xae,
    ];

    /// <summary>What a bundled file is, as the bundle says.</summary>
    public enum Kind : byte { Unknown = 0, Assembly = 1, NativeBinary = 2, DepsJson = 3, RuntimeConfigJson = 4, Symbols = 5 }

    public sealed record Entry(string Path, Kind Kind, long Offset, long Size, long CompressedSize)
    {
        /// <summary>The bytes the file takes in the bundle: its compressed size, or its size when it is stored as it is.</summary>
        public long Stored => CompressedSize > 0 ? CompressedSize : Size;
    }

    BundleManifest(int major, IReadOnlyList<Entry> entries) { MajorVersion = major; Entries = entries; }

    public int MajorVersion { get; }
    public IReadOnlyList<Entry> Entries { get; }

    /// <summary>Reads the manifest of the executable at <paramref name="path"/>; throws when it is no single-file bundle.</summary>
    public static BundleManifest Read(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        int marker = bytes.AsSpan().IndexOf(Marker);
        if (marker < 8) throw new InvalidDataException($"'{path}' carries no bundle marker");
        long header = BitConverter.ToInt64(bytes, marker - 8);
        if (header <= 0 || header >= bytes.Length) throw new InvalidDataException($"'{path}' is a host with no bundle (header at {header})");

        using var reader = new BinaryReader(new MemoryStream(bytes), Encoding.UTF8);
        reader.BaseStream.Position = header;
        int major = reader.ReadInt32();
        reader.ReadInt32(); // minor
        int count = reader.ReadInt32();
        if (major < 6 || count <= 0 || count > 10_000) throw new InvalidDataException($"'{path}': bundle version {major} with {count} files is not one this reader knows");
        reader.ReadString(); // the bundle's id
        reader.ReadBytes(8 * 4 + 8); // where deps.json and runtimeconfig.json sit, and the flags
        var entries = new List<Entry>(count);
        for (int i = 0; i < count; i++)
        {
            long offset = reader.ReadInt64();
            long size = reader.ReadInt64();
            long compressed = reader.ReadInt64();
            var kind = (Kind)reader.ReadByte();
            string name = reader.ReadString();
            entries.Add(new Entry(name, kind, offset, size, compressed));
        }
        return new BundleManifest(major, entries);
    }
}
