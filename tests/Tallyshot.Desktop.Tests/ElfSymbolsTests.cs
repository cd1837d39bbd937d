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
}
