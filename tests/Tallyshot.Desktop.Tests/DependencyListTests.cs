using System.Text.RegularExpressions;
using System.Xml.Linq;
using Xunit;

namespace Tallyshot.Desktop.Tests;

/// <summary>The README's dependency table stays true to the package versions the build uses.</summary>
[Collection(InProcessCollection.Name)]
public class DependencyListTests
{
    [Fact]
    public void The_readme_names_every_pinned_and_referenced_package_with_its_version()
    {
        var root = RepositoryRoot();
        var pinned = XDocument.Load(Path.Combine(root, "Directory.Packages.props"))
            .Descendants("PackageVersion")
            .ToDictionary(e => (string)e.Attribute("Include")!, e => (string)e.Attribute("Version")!);
        var referenced = Directory.EnumerateFiles(root, "*.csproj", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .SelectMany(f => XDocument.Load(f).Descendants("PackageReference"))
            .Select(e => (string)e.Attribute("Include")!)
            .ToHashSet();

        var readme = File.ReadAllText(Path.Combine(root, "README.md"));
        var section = Regex.Match(readme, @"(?ms)^## Dependencies\n(.*?)(?=^## |\z)").Groups[1].Value;
        // Rows are "| package | version | ..."; the header and the rule below it have no version number.
        var listed = Regex.Matches(section, @"(?m)^\| ([A-Za-z][\w.-]*) \| (\d[\w.-]*) \|")
            .ToDictionary(m => m.Groups[1].Value, m => m.Groups[2].Value);

        Assert.NotEmpty(listed);
        Assert.Equal(pinned.OrderBy(p => p.Key, StringComparer.Ordinal), listed.OrderBy(p => p.Key, StringComparer.Ordinal));
        // Every package a project references has its row (a row may name a pinned package no project uses).
        Assert.Subset(listed.Keys.ToHashSet(), referenced);
    }

    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Directory.Packages.props"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (Directory.Packages.props) was not found above " + AppContext.BaseDirectory);
    }
}
