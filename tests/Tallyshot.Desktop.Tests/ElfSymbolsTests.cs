using System.Runtime.InteropServices;
using Tallyshot.Desktop.Host.Input;
using Xunit;

namespace Tallyshot.Desktop.Tests;

[Collection(InProcessCollection.Name)]
public class ElfSymbolsTests
{
    [Fact]
    public void The_window_librarys_symbol_table_gives_the_button_handler_setter_and_other_files_give_nothing()
    {
        Assert.True(OperatingSystem.IsLinux(), "the window library's symbols are read on Linux");
        string library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        if (!File.Exists(library)) library = Path.Combine(AppContext.BaseDirectory, "libraylib.so");
        Assert.True(File.Exists(library), $"no window library next to the tests: {library}");
        var values = ElfSymbols.Read(library, "glfwSetMouseButtonCallback", "IsMouseButtonDown", "NoSuchSymbolAnywhere");
        Assert.NotNull(values);
        Assert.NotEqual(0ul, values[0]);
        Assert.NotEqual(0ul, values[1]);
        Assert.NotEqual(values[0], values[1]);
        Assert.Equal(0ul, values[2]);

        using var folder = new TempFolder();
        var text = folder.File("not-elf.so");
        File.WriteAllText(text, "just text, long enough to look like a header at first glance ..........");
        Assert.Null(ElfSymbols.Read(text, "IsMouseButtonDown"));
        Assert.Null(ElfSymbols.Read(folder.File("missing.so"), "IsMouseButtonDown"));
        var cut = folder.File("cut.so");
        File.WriteAllBytes(cut, File.ReadAllBytes(library).AsSpan(0, 4096).ToArray());
        Assert.Null(ElfSymbols.Read(cut, "IsMouseButtonDown"));
    }

    /// <summary>
    /// The table is read a few kilobytes at a time: names found in the first chunk, across a
    /// chunk's edge and in the last, whatever the entry size (one that does not divide the chunk,
    /// one larger than it); a symbol table or its names running past the file's end give null.
    /// </summary>
    [Theory]
    [InlineData(24)]
    [InlineData(40)]
    [InlineData(5000)]
    public void Symbols_are_found_anywhere_in_a_table_read_in_pieces(int entrySize)
    {
        const int count = 400;
        using var folder = new TempFolder();
        var path = folder.File("made.so");
        File.WriteAllBytes(path, MadeElf(entrySize, count, out _));
        var values = ElfSymbols.Read(path, "sym0", "sym169", "sym170", "sym171", "sym399", "sym4000");
        Assert.Equal(new ulong[] { 0x1000, 0x1000 + 169, 0x1000 + 170, 0x1000 + 171, 0x1000 + 399, 0 }, values);

        var cutTable = MadeElf(entrySize, count, out int tableAt);
        File.WriteAllBytes(path, cutTable.AsSpan(0, tableAt + entrySize * count - 1).ToArray());
        Assert.Null(ElfSymbols.Read(path, "sym0"));
    }

    /// <summary>A 64-bit ELF file of just a header, three sections (none, a symbol table, its names) and <paramref name="count"/> symbols "sym0"… valued 0x1000 + their index.</summary>
    static byte[] MadeElf(int entrySize, int count, out int tableAt)
    {
        var names = new List<byte> { 0 };
        var nameAt = new int[count];
        for (int i = 0; i < count; i++)
        {
            nameAt[i] = names.Count;
            names.AddRange(System.Text.Encoding.ASCII.GetBytes("sym" + i));
            names.Add(0);
        }
        // Header, the section headers, then the table, then the names at the end.
        const int sectionsAt = 64, sectionSize = 64, sections = 3;
        tableAt = sectionsAt + sectionSize * sections;
        int namesAt = tableAt + entrySize * count;
        var file = new byte[namesAt + names.Count];
        file[0] = 0x7f; file[1] = (byte)'E'; file[2] = (byte)'L'; file[3] = (byte)'F'; file[4] = 2; file[5] = 1;
        BitConverter.TryWriteBytes(file.AsSpan(0x28), (ulong)sectionsAt);
        BitConverter.TryWriteBytes(file.AsSpan(0x3A), (ushort)sectionSize);
        BitConverter.TryWriteBytes(file.AsSpan(0x3C), (ushort)sections);
        var table = file.AsSpan(sectionsAt + sectionSize);
        BitConverter.TryWriteBytes(table[4..], 2u);
        BitConverter.TryWriteBytes(table[0x18..], (ulong)tableAt);
        BitConverter.TryWriteBytes(table[0x20..], (ulong)(entrySize * count));
        BitConverter.TryWriteBytes(table[0x28..], 2u);
        BitConverter.TryWriteBytes(table[0x38..], (ulong)entrySize);
        var strings = file.AsSpan(sectionsAt + 2 * sectionSize);
        BitConverter.TryWriteBytes(strings[4..], 3u);
        BitConverter.TryWriteBytes(strings[0x18..], (ulong)namesAt);
        BitConverter.TryWriteBytes(strings[0x20..], (ulong)names.Count);
        for (int i = 0; i < count; i++)
        {
            var symbol = file.AsSpan(tableAt + i * entrySize);
            BitConverter.TryWriteBytes(symbol, (uint)nameAt[i]);
            BitConverter.TryWriteBytes(symbol[8..], 0x1000ul + (ulong)i);
        }
        names.CopyTo(file, namesAt);
        return file;
    }
}
