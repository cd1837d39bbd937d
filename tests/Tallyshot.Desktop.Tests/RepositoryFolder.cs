using System.Xml.Linq;

namespace Tallyshot.Desktop.Tests;

/// <summary>The checkout the tests were built from, and the version its build sets.</summary>
internal static class RepositoryFolder
{
    public static string Root { get; } = Find();

    /// <summary>The &lt;Version&gt; of Directory.Build.props: the one place the game's version is set.</summary>
    public static string Version { get; } =
        XDocument.Load(Path.Combine(Root, "Directory.Build.props")).Descendants("Version").Single().Value.Trim();

    static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Directory.Build.props")) && Directory.Exists(Path.Combine(dir.FullName, "release")))
                return dir.FullName;
        throw new InvalidOperationException("the repository root (Directory.Build.props and release/) was not found above " + AppContext.BaseDirectory);
    }
}
