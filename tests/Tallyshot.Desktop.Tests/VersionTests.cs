/*
 * Compares the version in RepositoryFolder with what the program reports in its version text, its
 * --version output, its usage and its log. Most tests run the program through
 * CommandLineTests.RunProgram and check the exit code and both output streams; the log test also
 * gives it a data folder of its own.
 */
using System.Text.RegularExpressions;
using Tallyshot.Desktop.Cli;
using Xunit;

namespace Tallyshot.Desktop.Tests;

/// <summary>The version set once for the build is what the executable says: --version, the log's first line.</summary>
[Collection(InProcessCollection.Name)]
public class VersionTests
{
    [Fact]
    public void The_executable_carries_the_version_the_build_sets()
    {
        Assert.Matches(@"^\d+\.\d+\.\d+", RepositoryFolder.Version);
        // The build may add its source revision after a '+'; the game shows only the version.
        Assert.Equal(RepositoryFolder.Version, GameVersion.Text);
    }

    /// <summary>
    /// The option takes effect where it stands: the unknown option after it raises no complaint,
    /// and the valid ones before it start no run.
    /// </summary>
    [Theory]
    [InlineData("--version")]
    [InlineData("--version --bogus")]
    [InlineData("--headless --frames 5 --version")]
    public void Version_prints_the_name_and_version_and_exits_0(string line)
    {
        // The line is split at each space, so a case here cannot hold an argument with a space in
        // it.
        var (code, stdout, stderr) = CommandLineTests.RunProgram(line.Split(' '));
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        Assert.Equal($"Tallyshot {RepositoryFolder.Version}{Environment.NewLine}", stdout);
    }

    /// <summary>
    /// The bad frame count stands before --version and is refused first; an error exits with 2 and
    /// leaves stdout empty.
    /// </summary>
    [Theory]
    [InlineData("--version=1", "--version takes no value")]
    [InlineData("--frames x --version", "--frames: 'x' is not a whole number")]
    public void A_bad_command_line_around_version_is_still_refused(string line, string problem)
    {
        var (code, stdout, stderr) = CommandLineTests.RunProgram(line.Split(' '));
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Contains(problem, stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void The_usage_lists_the_version_option()
    {
        // With (?m) the ^ matches at the start of any line, so the option may stand anywhere in
        // the list.
        Assert.Matches(@"(?m)^  --version +show the version and exit", CommandLine.Usage);
    }

    [Fact]
    public void The_logs_first_line_names_the_version()
    {
        using var data = new TempFolder();
        var (code, _, stderr) = CommandLineTests.RunProgram("--headless", "--frames", "3", "--seed", "4", "--data-dir", data.Path);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        string first = File.ReadLines(Path.Combine(data.Path, "logs", "tallyshot.log")).First();
        // The version is escaped because its dots would otherwise match any character.
        Assert.Matches(@"^\d{4}-\d\d-\d\d [\d:.]+ info Host: Tallyshot " + Regex.Escape(RepositoryFolder.Version) + " starting: seed 4,", first);
    }
}
