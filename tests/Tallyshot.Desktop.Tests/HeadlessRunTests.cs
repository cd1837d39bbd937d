/*
 * Runs the game headless from its command line and checks what a caller sees: exit code, standard
 * output, standard error and the files left behind. The frame time test starts two separate
 * processes, because one needs an environment variable the other must not have; the other tests go
 * through CommandLineTests.RunProgram. The exit codes expected are 0 for a good run, 2 for a dump
 * path refused before play, and 3 for a run that played but could not save.
 */
using System.Globalization;
using System.Text.Json;
using Tallyshot.Desktop.Host.Window;
using Xunit;

namespace Tallyshot.Desktop.Tests;

[Collection(InProcessCollection.Name)]
public class HeadlessRunTests
{
    [Fact]
    public void A_headless_run_reaches_the_game_scene_and_prints_one_summary_line()
    {
        using var data = new TempFolder();
        var (code, stdout, stderr) = CommandLineTests.RunProgram("--headless", "--frames", "90", "--seed", "1", "--summary", "--data-dir", data.Path);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Assert.Single also fails on a second line, so the summary must be all that the run
        // prints to standard output.
        var line = Assert.Single(lines);
        using var doc = JsonDocument.Parse(line);
        var s = doc.RootElement;
        Assert.Equal(90, s.GetProperty("frames").GetInt32());
        Assert.Equal(1, s.GetProperty("scene").GetInt32());
        // Any of the four states will do here: the test fixes the frame count, not how far play
        // has come.
        Assert.Contains(s.GetProperty("state").GetString(), new[] { "menu", "running", "won", "lost" });
        Assert.Equal(0, s.GetProperty("errors").GetInt32());
        Assert.True(s.GetProperty("objects").GetInt32() > 0);
        // The figure itself is left open; the line fails when the field is missing or is not a
        // whole number.
        Assert.True(s.GetProperty("allocatedBytes").GetInt64() >= 0);
        foreach (var name in new[] { "level", "score", "playerValue", "levelsWon", "levelsLost" })
            Assert.Equal(JsonValueKind.Number, s.GetProperty(name).ValueKind);

        // The run kept its log in the data folder.
        var log = File.ReadAllText(Path.Combine(data.Path, "logs", "tallyshot.log"));
        Assert.Contains($"Host: Tallyshot {RepositoryFolder.Version} starting: seed 1,", log, StringComparison.Ordinal);
        Assert.Contains("Host: ran 90 frames", log, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Levels_stops_the_run_once_that_many_levels_have_ended_with_the_next_one_saved(int levels)
    {
        using var data = new TempFolder();
        // No frame count is passed, so the level count is what has to end the run.
        var (code, stdout, stderr) = CommandLineTests.RunProgram("--headless", "--autoplay", "--ads", "none", "--levels", levels.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--seed", "4", "--summary", "--data-dir", data.Path);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        var s = JsonDocument.Parse(stdout).RootElement;
        int won = s.GetProperty("levelsWon").GetInt32(), lost = s.GetProperty("levelsLost").GetInt32();
        // A lost level counts as ended just as a won one does.
        Assert.Equal(levels, won + lost);
        // The level number starts at 1 and only a win raises it: two wins and one loss in three
        // levels give level 3, not 4.
        Assert.Equal(1 + won, s.GetProperty("level").GetInt32());
        // It stopped at once: the next level is loaded and nothing of it has been played.
        Assert.Equal("menu", s.GetProperty("state").GetString());
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data.Path, "prefs.json")));
        Assert.Equal(1 + won, prefs.RootElement.GetProperty("ints").GetProperty("level").GetInt32());
    }

    [Fact]
    public void The_dump_is_valid_json_with_every_field_of_every_object()
    {
        using var data = new TempFolder();
        var dump = data.File("out", "scene.json");
        var (code, stdout, stderr) = CommandLineTests.RunProgram("--headless", "--frames", "60", "--seed", "3", "--dump", dump, "--data-dir", data.Path);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        // Without --summary a good run prints nothing, even when it writes a dump.
        Assert.Equal("", stdout);

        using var doc = JsonDocument.Parse(File.ReadAllText(dump));
        var root = doc.RootElement;
        Assert.Equal(60, root.GetProperty("frame").GetInt32());
        // Sixty frames make one second of game time, so each frame advances the clock by 1/60 s
        // however long it really took.
        Assert.Equal(1.0, root.GetProperty("time").GetDouble(), 3);
        Assert.Equal(1, root.GetProperty("scene").GetInt32());
        var objects = root.GetProperty("objects").EnumerateArray().ToArray();
        Assert.NotEmpty(objects);
        string[] fields = ["path", "name", "tag", "active", "activeInHierarchy", "position", "localPosition", "euler", "localScale", "components", "text", "color", "collider", "renderer"];
        foreach (var o in objects)
        {
            // The names are compared in order, so adding, dropping or moving a field in the dump
            // fails here until this list is changed too.
            Assert.Equal(fields, o.EnumerateObject().Select(p => p.Name).ToArray());
            Assert.EndsWith(o.GetProperty("name").GetString()!, o.GetProperty("path").GetString(), StringComparison.Ordinal);
            Assert.Equal(3, o.GetProperty("position").GetArrayLength());
        }
        // At least one object must have a renderer, or a dump that reported none at all would
        // pass.
        Assert.Contains(objects, o => o.GetProperty("renderer").ValueKind == JsonValueKind.True);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_reported_and_the_game_plays_on_without_it()
    {
        using var temp = new TempFolder();
        // A plain file stands where the data folder's parent should be, so making the folder fails
        // whatever rights the test's user has.
        var blocker = temp.File("blocker");
        File.WriteAllText(blocker, "");
        var (code, stdout, stderr) = CommandLineTests.RunProgram("--headless", "--frames", "5", "--summary", "--data-dir", Path.Combine(blocker, "data"));
        Assert.Equal(3, code); // played, but nothing could be saved
        Assert.Contains("tallyshot: played on, but could not save: preferences", stderr, StringComparison.Ordinal);
        using var doc = JsonDocument.Parse(stdout);
        Assert.Equal(5, doc.RootElement.GetProperty("frames").GetInt32());
        // Without a data folder neither the progress nor the log is kept.
        Assert.Equal(["preferences", "log"], doc.RootElement.GetProperty("notSaved").EnumerateArray().Select(e => e.GetString()));
    }

    [Fact]
    public void A_dump_that_cannot_be_written_is_found_before_the_first_frame()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("blocker"), "");
        // The data folder itself is usable, so the dump path, which runs through a file, is the
        // only thing that can stop this run.
        var (code, stdout, stderr) = CommandLineTests.RunProgram("--headless", "--frames", "1", "--summary", "--data-dir", temp.Path, "--dump", temp.File("blocker", "x.json"));
        Assert.Equal(2, code);
        Assert.Equal("", stdout); // nothing ran, so there is no summary
        Assert.StartsWith("tallyshot: --dump: ", stderr, StringComparison.Ordinal);
        Assert.Contains("is a file, not a folder", stderr, StringComparison.Ordinal);
        // No log file exists either, which shows the run was refused before it began to keep one.
        Assert.False(File.Exists(temp.File("logs", "tallyshot.log")));
    }

    [Fact]
    public void A_headless_run_writes_its_frame_times_when_asked_and_plays_the_same_game()
    {
        using var data = new TempFolder();
        using var plainData = new TempFolder();
        string times = data.File("frames.tsv");
        const int Frames = 150;
        string[] args = ["--headless", "--autoplay", "--frames", $"{Frames}", "--seed", "5", "--summary"];
        // Both runs get the same arguments but a data folder each, so neither can pick up progress
        // the other saved. Only this one gets the variable that asks for frame times.
        using var logged = GameProcess.Start(data.Path, new Dictionary<string, string> { [FrameTimeLog.FileVariable] = times }, [.. args, "--data-dir", data.File("data")]);
        using var plain = GameProcess.Start(plainData.Path, [.. args, "--data-dir", plainData.File("data")]);
        // WaitForExit kills a run that takes over two minutes and returns false, so the exit code
        // is read only after a normal end.
        Assert.True(logged.WaitForExit(TimeSpan.FromMinutes(2)) && logged.ExitCode == 0, logged.Stderr);
        Assert.True(plain.WaitForExit(TimeSpan.FromMinutes(2)) && plain.ExitCode == 0, plain.Stderr);

        var lines = File.ReadAllLines(times);
        Assert.Equal("frame\tms\tplay\tloads", lines[0]);
        // The columns follow the header: r[0] is the frame, r[1] its milliseconds, r[2] the play
        // flag and r[3] the loads. With 150 frames there are 149 rows, numbered 0 to 148.
        var rows = lines.Skip(1).Select(l => l.Split('\t')).ToList();
        // Every frame but the last, still open when the log is written, in order.
        Assert.Equal(Enumerable.Range(0, Frames - 1).Select(i => i.ToString(CultureInfo.InvariantCulture)), rows.Select(r => r[0]));
        Assert.All(rows, r => Assert.True(double.Parse(r[1], CultureInfo.InvariantCulture) > 0, string.Join(' ', r)));
        // The loading scene's frames, then the game scene's, where the built-in player starts a level.
        Assert.Equal("1", rows[0][3]);
        // The loads column is a running count: 1 in the first row, and 2 once the game scene has
        // followed the loading scene.
        Assert.Equal("2", rows[^1][3]);
        Assert.Contains(rows, r => r[2] == "1");
        Assert.Equal("0", rows[0][2]);

        // Timing the frames changes nothing in the game.
        using var withLog = JsonDocument.Parse(logged.Stdout.Trim());
        // The fields are compared as text, which lets numbers and the state's string share one
        // loop. The allocatedBytes field is not among them, since memory use can differ between
        // two processes that play the same game.
        using var without = JsonDocument.Parse(plain.Stdout.Trim());
        foreach (var field in new[] { "frames", "scene", "level", "score", "playerValue", "state", "objects", "errors" })
            Assert.Equal(without.RootElement.GetProperty(field).ToString(), withLog.RootElement.GetProperty(field).ToString());
    }
}
