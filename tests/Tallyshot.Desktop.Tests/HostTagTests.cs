using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Text.RegularExpressions;
using Xunit;

namespace Tallyshot.Desktop.Tests;

/// <summary>
/// The host draws what the scene gives it and knows none of the game's tags: the renderer finds
/// the objects that carry a plus or minus mark by the mark the scene set on them, not by the tag
/// the game recognises them by.
/// </summary>
public sealed partial class HostTagTests
{
    /// <summary>Every string constant the desktop's code holds.</summary>
    static List<string> DesktopStrings()
    {
        using var stream = File.OpenRead(typeof(Program).Assembly.Location);
        using var pe = new PEReader(stream);
        var reader = pe.GetMetadataReader();
        var strings = new List<string>();
        for (var handle = MetadataTokens.UserStringHandle(1); !handle.IsNil; handle = reader.GetNextHandle(handle))
            strings.Add(reader.GetUserString(handle));
        return strings;
    }

    [Fact]
    public void The_desktop_holds_string_constants_to_look_through() =>
        Assert.Contains("--headless", DesktopStrings());

    [Theory]
    [InlineData("Number")]
    [InlineData("Portal")]
    public void The_desktop_holds_no_tag_of_the_game(string tag) =>
        Assert.DoesNotContain(tag, DesktopStrings());

    [Fact]
    public void The_renderer_reads_no_object_tag()
    {
        var render = Path.Combine(RepositoryFolder.Root, "desktop", "render");
        var readers = Directory.EnumerateFiles(render, "*.cs", SearchOption.AllDirectories)
            .Where(f => TagRead().IsMatch(File.ReadAllText(f)))
            .Select(f => Path.GetRelativePath(RepositoryFolder.Root, f))
            .ToList();

        Assert.True(Directory.EnumerateFiles(render, "*.cs", SearchOption.AllDirectories).Count() > 10, "the renderer's sources are where they were looked for");
        Assert.Empty(readers);
    }

    [GeneratedRegex(@"\.Tag\b")]
    private static partial Regex TagRead();
}
