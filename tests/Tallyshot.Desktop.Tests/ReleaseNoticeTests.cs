/*
 * Checks the release's licence notices against the packages NuGet restored for the desktop
 * project. The test gathers the packages from project.assets.json, looks for each as a table row
 * in the notices, then looks for the licence texts. The assets file is written by a restore, so
 * the desktop project has to be restored first.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Xunit;

namespace Tallyshot.Desktop.Tests;

/// <summary>The release's notices name every package that goes into the executable.</summary>
[Collection(InProcessCollection.Name)]
public class ReleaseNoticeTests
{
    [Fact]
    public void The_notices_name_every_package_the_executable_carries_with_its_version()
    {
        using var assets = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepositoryFolder.Root, "desktop", "obj", "project.assets.json")));
        var carried = new List<string>();
        foreach (var target in assets.RootElement.GetProperty("targets").EnumerateObject())
            foreach (var library in target.Value.EnumerateObject())
                if (library.Value.GetProperty("type").GetString() == "package") carried.Add(library.Name);
        // Assert.All below passes on an empty list, so finding this package first shows that the
        // gathering worked.
        Assert.Contains(carried, p => p.StartsWith("Raylib-cs/", StringComparison.Ordinal));

        var notices = File.ReadAllText(Path.Combine(RepositoryFolder.Root, "release", "licenses", "THIRD-PARTY-NOTICES.txt"));
        // A row "| Name | 1.2.3 | MIT |" becomes "Name/1.2.3", the form of the library keys in the
        // assets file.
        var listed = Regex.Matches(notices, @"(?m)^\| ([A-Za-z][\w.-]*) \| (\d[\w.-]*) \| ([^|]+) \|")
            .Select(m => (Name: m.Groups[1].Value + "/" + m.Groups[2].Value, Licence: m.Groups[3].Value.Trim()))
            .ToList();
        // A package may stand under several targets; it is checked once.
        Assert.All(carried.Distinct(), p => Assert.Contains(p, listed.Select(l => l.Name)));
        // Each licence named has its text in the release.
        foreach (var (licence, file) in new[] { ("MIT", "MIT.txt"), ("Apache-2.0", "Apache-2.0.txt"), ("zlib/libpng", "Zlib.txt") })
            if (listed.Any(l => l.Licence == licence))
                Assert.True(File.Exists(Path.Combine(RepositoryFolder.Root, "release", "licenses", file)), file);
    }
}
