/*
 * Pins down how the data folder is chosen and made: XdgLocation works only from the two values
 * given, Locate puts an explicit option first, and Prepare returns the folder, or null with a
 * problem text.
 */
using Tallyshot.Desktop.Host.Run;
using Xunit;

namespace Tallyshot.Desktop.Tests;

[Collection(InProcessCollection.Name)]
public class DataFolderTests
{
    /// <summary>
    /// An empty or relative XDG value counts as unset and falls back to .local/share under home;
    /// with no home either, the result is null.
    /// </summary>
    [Theory]
    [InlineData("/data/xdg", "/home/ann", "/data/xdg/tallyshot")]
    [InlineData(null, "/home/ann", "/home/ann/.local/share/tallyshot")]
    [InlineData("", "/home/ann", "/home/ann/.local/share/tallyshot")]
    [InlineData("relative/xdg", "/home/ann", "/home/ann/.local/share/tallyshot")]
    [InlineData(null, "", null)]
    [InlineData(null, null, null)]
    public void The_freedesktop_place_follows_XDG_DATA_HOME_else_the_home_folder(string? xdg, string? home, string? expected)
    {
        Assert.Equal(expected, DataFolder.XdgLocation(xdg, home));
    }

    [Fact]
    public void The_data_dir_option_wins_and_is_made_absolute()
    {
        Assert.Equal(Path.GetFullPath("some/where"), DataFolder.Locate("some/where"));
        var fallback = DataFolder.Locate(null);
        Assert.NotNull(fallback);
        Assert.True(Path.IsPathRooted(fallback));
        // The first letter is left out so that either capitalisation of the folder passes.
        Assert.EndsWith("allyshot", fallback, StringComparison.Ordinal);
    }

    [Fact]
    public void Prepare_creates_the_folder_or_says_why_it_cannot()
    {
        using var temp = new TempFolder();
        var nested = temp.File("a", "b");
        Assert.Equal(nested, DataFolder.Prepare(nested, out var none));
        Assert.Null(none);
        Assert.True(Directory.Exists(nested));

        // A regular file used as a parent makes creating the folder fail.
        var blocker = temp.File("file");
        File.WriteAllText(blocker, "not a folder");
        Assert.Null(DataFolder.Prepare(Path.Combine(blocker, "data"), out var problem));
        Assert.Contains("could not create the data folder", problem, StringComparison.Ordinal);

        Assert.Null(DataFolder.Prepare(null, out var homeless));
        Assert.NotNull(homeless);
    }
}
