using Xunit;

namespace Tallyshot.Desktop.Tests;

/// <summary>
/// The downloadable game, made once for every test of a class by release/build into a fresh
/// folder (the three platforms, with their archives), and removed afterwards.
/// </summary>
public sealed class ReleaseBuild : IDisposable
{
    public static readonly string[] Platforms = ["linux-x64", "win-x64", "osx-arm64"];

    readonly TempFolder folder = new();

    public ReleaseBuild()
    {
        // A build started from inside a test run must not take that run's MSBuild and test-host settings with it.
        static bool Inherited(string name) =>
            name.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase) || name.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase);
        Build = ToolRun.Run("bash", [Path.Combine(RepositoryFolder.Root, "release", "build"), "--out", folder.Path],
            RepositoryFolder.Root, TimeSpan.FromMinutes(20), Inherited);
    }

    /// <summary>What release/build said, and how long it took.</summary>
    public ToolRun.Result Build { get; }
    public string Out => folder.Path;

    public static string Name(string platform) => $"tallyshot-{RepositoryFolder.Version}-{platform}";
    public string Folder(string platform) => Path.Combine(Out, Name(platform));
    public static string Executable(string platform) => platform == "win-x64" ? "tallyshot.exe" : "tallyshot";
    public string ExecutablePath(string platform) => Path.Combine(Folder(platform), Executable(platform));

    /// <summary>Fails the test with release/build's output unless every platform was made.</summary>
    public void AssertMade()
    {
        Assert.True(Build.Code == 0, "release/build failed: " + Build);
    }

    public void Dispose() => folder.Dispose();
}
