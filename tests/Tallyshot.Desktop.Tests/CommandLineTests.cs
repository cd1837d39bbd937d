/*
 * Checks which command lines the desktop program accepts, which it refuses, and what it prints for
 * help. Accepted lines go through Parse, which calls CommandLine.Parse directly and hands the
 * resulting options to the test. Refused lines and help requests go through RunProgram instead,
 * because there the exit code and the split between standard output and standard error matter. The
 * opening lines of the usage text depend on the path the program was started from, so they are
 * tested separately through CommandLine.UsageFor.
 */
using Tallyshot.Desktop.Cli;
using Xunit;

namespace Tallyshot.Desktop.Tests;

/// <summary>
/// xUnit runs the test classes of one collection one after another, so these tests never overlap
/// with others in the same collection.
/// </summary>
[Collection(InProcessCollection.Name)]
public class CommandLineTests
{
    /// <summary>
    /// Null means "not given" and must stay distinct from a given zero: --frames=0 yields 0, while
    /// no --frames yields null.
    /// </summary>
    [Fact]
    public void No_options_means_a_window_that_plays_with_the_defaults()
    {
        var o = Parse();
        Assert.False(o.Headless);
        Assert.Null(o.Frames);
        Assert.Null(o.Seed);
        Assert.Null(o.DataDir);
        Assert.Equal(AdsFill.Fill, o.Ads);
        Assert.Equal(60, o.Fps);
        Assert.False(o.Autoplay || o.Summary || o.Verbose);
        Assert.Null(o.Screenshot);
        Assert.Null(o.Dump);
    }

    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        // Values come both as the next argument and joined with "=". The seed also shows that a
        // joined value may be negative.
        var o = Parse("--data-dir", "/tmp/d", "--seed=-42", "--headless", "--frames", "600", "--autoplay",
            "--ads", "flaky", "--dump=/tmp/x.json", "--fps", "0", "--summary", "--verbose");
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal(-42L, o.Seed);
        Assert.True(o.Headless && o.Autoplay && o.Summary && o.Verbose);
        Assert.Equal(600, o.Frames);
        Assert.Equal(AdsFill.Flaky, o.Ads);
        Assert.Equal("/tmp/x.json", o.Dump);
        Assert.Equal(0, o.Fps);

        // The line above has no --levels, so it stays null; an explicit 0 is a valid value and
        // must not turn into null.
        Assert.Null(o.Levels);
        Assert.Equal(12, Parse("--levels", "12").Levels);
        Assert.Equal(0, Parse("--levels=0").Levels);

        // Together with --fps 0 above, 1000 marks the accepted ends of the range; the refused
        // neighbours 1001 and -5 are in the theory below.
        var w = Parse("--screenshot", "shot.png", "--ads=none", "--frames=0", "--fps=1000");
        Assert.Equal("shot.png", w.Screenshot);
        Assert.Equal(AdsFill.None, w.Ads);
        Assert.Equal(0, w.Frames);
        Assert.Equal(1000, w.Fps);

        // Recording and replaying each leave the other null. A replay still accepts --summary and
        // --dump, unlike the options that would change the recorded run. The cast gives the null a
        // type so the tuples can be compared.
        var r = Parse("--record=run.tsreplay", "--headless");
        Assert.Equal(("run.tsreplay", (string?)null), (r.Record, r.Replay));
        var p = Parse("--replay", "run.tsreplay", "--summary", "--dump", "d.json");
        Assert.Equal(("run.tsreplay", (string?)null), (p.Replay, p.Record));
    }

    /// <summary>
    /// A row's problem is matched as a part of the output, so most replay rows give just the tail
    /// of the message. A following word that starts with "--" is not taken as a value, but "-1" is,
    /// and then fails the range check.
    /// </summary>
    [Theory]
    [InlineData("--frames abc", "--frames: 'abc' is not a whole number")]
    [InlineData("--frames -1", "--frames: -1 is out of range")]
    [InlineData("--frames 99999999999", "--frames: 99999999999 is out of range")]
    [InlineData("--frames 1.5", "--frames: '1.5' is not a whole number")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames --headless", "--frames needs a value")]
    [InlineData("--levels -3", "--levels: -3 is out of range")]
    [InlineData("--levels ten", "--levels: 'ten' is not a whole number")]
    [InlineData("--levels", "--levels needs a value")]
    [InlineData("--seed x1", "--seed: 'x1' is not a whole number")]
    [InlineData("--fps 1001", "--fps: 1001 is out of range")]
    [InlineData("--fps -5", "--fps: -5 is out of range")]
    [InlineData("--ads maybe", "--ads: 'maybe' is not one of fill, none, flaky")]
    [InlineData("--ads FILL", "--ads: 'FILL' is not one of fill, none, flaky")]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--frames=", "--frames: '' is not a whole number")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--headless --headless", "--headless is given more than once")]
    [InlineData("--frames 1 --frames=2", "--frames is given more than once")]
    [InlineData("play", "unexpected argument 'play'")]
    [InlineData("-x", "unexpected argument '-x'")]
    [InlineData("--dump=", "--dump: the path is empty")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs a window")]
    [InlineData("--replay r.tsreplay --seed 3", "--replay plays the recorded seed, ads fill, palette, input and length, so it cannot be used with --seed")]
    [InlineData("--replay r.tsreplay --palette safe", "cannot be used with --palette")]
    [InlineData("--ads none --replay r.tsreplay", "cannot be used with --ads")]
    [InlineData("--replay r.tsreplay --autoplay", "cannot be used with --autoplay")]
    [InlineData("--replay r.tsreplay --frames 10", "cannot be used with --frames")]
    [InlineData("--replay r.tsreplay --levels 2", "cannot be used with --levels")]
    [InlineData("--replay r.tsreplay --record s.tsreplay", "cannot be used with --record")]
    [InlineData("--record=", "--record: the path is empty")]
    public void A_bad_command_line_exits_2_naming_the_problem_and_showing_the_usage(string line, string problem)
    {
        // Splitting at single spaces means a row cannot hold an argument with a space in it;
        // "--frames=" stays one argument with an empty value.
        var (code, stdout, stderr) = RunProgram(line.Split(' '));
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.StartsWith("tallyshot: ", stderr, StringComparison.Ordinal);
        Assert.Contains(problem, stderr, StringComparison.Ordinal);
        Assert.Contains("Usage:", stderr, StringComparison.Ordinal);
        Assert.Contains("--data-dir DIR", stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", stderr, StringComparison.Ordinal);
        // Looks for a stack trace line, such as "   at Some.Method(", at the start of any line,
        // since (?m) lets ^ match after each line break.
        Assert.DoesNotMatch(@"(?m)^\s+at [\w.`]+\(", stderr);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--headless --frames 5 --help")]
    public void Help_prints_the_usage_with_every_option_and_exits_0(string line)
    {
        // In the last row --help comes after valid options and still wins.
        var (code, stdout, stderr) = RunProgram(line.Split(' '));
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        // The list is kept by hand, so a new option is checked here only once it is added.
        foreach (var option in new[] { "--data-dir", "--seed", "--headless", "--frames", "--levels N", "--autoplay", "--screenshot", "--ads fill|none|flaky", "--dump", "--fps", "--summary", "--record FILE", "--replay FILE", "--verbose" })
            Assert.Contains(option, stdout, StringComparison.Ordinal);
    }

    /// <summary>The usage names the program as it was started: the released executable by its name, a build from the source by how it is run.</summary>
    [Theory]
    [InlineData("/home/p/tallyshot-0.9.0-linux-x64/tallyshot", "Usage: tallyshot [options]", null)]
    [InlineData("/games/tallyshot-0.9.0-win-x64/tallyshot.exe", "Usage: tallyshot.exe [options]", null)]
    [InlineData("/work/desktop/bin/Debug/net10.0/Tallyshot.Desktop", "Usage: dotnet run --project desktop -- [options]", "       Tallyshot.Desktop [options]")]
    [InlineData("/usr/share/dotnet/dotnet", "Usage: dotnet Tallyshot.Desktop.dll [options]", null)]
    [InlineData(null, "Usage: tallyshot [options]", null)]
    public void The_usage_names_the_program_as_it_was_started(string? processPath, string first, string? second)
    {
        // Splitting at \n and trimming \r lets the comparison work with either line ending.
        var lines = CommandLine.UsageFor(processPath).Split('\n');
        Assert.Equal(first, lines[0].TrimEnd('\r'));
        // A null second line means the usage has one form, so a blank line must follow it.
        // Otherwise the second form is compared with its leading spaces, which line it up under
        // the first.
        if (second is null) Assert.Equal("", lines[1].TrimEnd('\r'));
        else Assert.Equal(second, lines[1].TrimEnd('\r'));
        // Only a build run from the source may mention "dotnet run", anywhere in its usage.
        if (!first.Contains("dotnet run", StringComparison.Ordinal)) Assert.DoesNotContain("dotnet run", CommandLine.UsageFor(processPath), StringComparison.Ordinal);
        Assert.Contains("--data-dir DIR", CommandLine.UsageFor(processPath), StringComparison.Ordinal);
    }

    /// <summary>
    /// Fails the calling test on an error or a help request, so callers can read the options
    /// without checking for either.
    /// </summary>
    static HostOptions Parse(params string[] args)
    {
        var result = CommandLine.Parse(args);
        Assert.Null(result.Error);
        Assert.False(result.ShowHelp);
        return Assert.IsType<HostOptions>(result.Options);
    }

    internal static (int Code, string Stdout, string Stderr) RunProgram(params string[] args) => InProcessRun.Program(args);
}
