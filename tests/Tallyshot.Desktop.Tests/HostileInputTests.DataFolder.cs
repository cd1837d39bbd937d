/*
 * Pairs ways of spoiling the data folder with the exit status, error texts and follow-up checks
 * expected of the game. The theory at the end passes a case's name to Run, which calls the case's
 * Build, starts the game with its Args, compares exit status and standard error, and only then
 * calls Check. Run leaves the data folder out of its before-and-after comparison, so what happens
 * inside it is proved only by the Check lambdas here. They run before the rig is disposed, while a
 * case's background loop may still be going.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Tallyshot.Platform.Storage;
using Xunit;

namespace Tallyshot.Desktop.Tests;

/// <summary>
/// The data folder's own hostile cases: a remembered window far larger than the screen, pipes
/// and links among the log's files and in place of the data folder's subfolders, a full disk,
/// files swapped while the game runs, and what the game cleans up or keeps aside. Run by the
/// same runner as the other cases, with the same promises.
/// </summary>
public sealed partial class HostileInputTests
{
    /// <summary>
    /// The full-disk case compares this text character for character with the file left afterwards,
    /// and the temp-file case expects its level 5 in the summary, so a change here must suit both.
    /// </summary>
    const string StoredProgress = """{"version":1,"ints":{"level":5,"score":77},"floats":{}}""";
    /// <summary>The most memory a window run may hold: a window opened at a huge size took gigabytes for its picture.</summary>
    const int WindowRunMegabytes = 1000;

    /// <summary>
    /// Bounded by one level, not by 30 frames as Headless is, so that the run has progress to save:
    /// the full-disk and damaged-file cases rely on that save failing.
    /// </summary>
    static string[] PlayALevel(Rig r) => ["--headless", "--autoplay", "--levels", "1", "--seed", "1", "--summary", "--data-dir", r.Data];
    static string LogsOf(Rig r) => Path.Combine(r.Data, "logs");
    static string WindowFileOf(Rig r) => Path.Combine(r.Data, "window.json");

    /// <summary>
    /// Plants the window place the game will read at start. Width and height go in unchecked, since
    /// the cases need sizes no screen has.
    /// </summary>
    static void Remember(Rig r, int width, int height, int x = 0, int y = 0)
    {
        Directory.CreateDirectory(r.Data);
        // Doubled braces come out as single ones in the interpolated string.
        File.WriteAllText(WindowFileOf(r), $"{{\"version\": 1, \"x\": {x}, \"y\": {y}, \"width\": {width}, \"height\": {height}, \"fullscreen\": false, \"monitor\": 0}}");
    }

    /// <summary>
    /// Leaves an earlier, non-empty log in place and hands plant the full path of the rolled name,
    /// so the obstacle sits where the old log would be moved.
    /// </summary>
    static void LogFolderWith(Rig r, string rolledName, Action<string> plant)
    {
        Directory.CreateDirectory(LogsOf(r));
        File.WriteAllText(Path.Combine(LogsOf(r), "tallyshot.log"), "an earlier run's line\n");
        // Comes after the folder is made, because neither mkfifo nor a symbolic link creates
        // missing parents.
        plant(Path.Combine(LogsOf(r), rolledName));
    }

    /// <summary>The window opened fitted, held little memory, and its place was saved as fitted.</summary>
    static void OpenedFitted(Rig r, GameProcess p, int x, int y, int width, int height)
    {
        // NotSaved parses the one line of standard output, so a case using this check must pass
        // --summary, which Windowed does not add by itself.
        Assert.Empty(NotSaved(p));
        // One unbroken text is searched for, so the order and spacing of the four values count. A
        // game that left the planted file alone would fail, as that still holds the oversized
        // numbers, such as 100000 where 1280 is expected.
        Assert.Contains($"\"x\": {x}, \"y\": {y}, \"width\": {width}, \"height\": {height}", File.ReadAllText(WindowFileOf(r)), StringComparison.Ordinal);
        var peak = Regex.Match(File.ReadAllText(Path.Combine(LogsOf(r), "tallyshot.log")), @"the most memory held at once: (\d+) MB");
        Assert.True(peak.Success, "the log does not say how much memory the run held");
        // Both ends are included: 0 MB fails as a figure that was not measured, 1000 passes and
        // 1001 fails.
        Assert.InRange(int.Parse(peak.Groups[1].Value, CultureInfo.InvariantCulture), 1, WindowRunMegabytes);
    }

    /// <summary>The damaged prefs.json stayed as it was (the log says it is left alone), and the run says preferences were not saved.</summary>
    static void DamagedFileKept(Rig r, GameProcess p)
    {
        Assert.Equal("garbage", File.ReadAllText(r.Prefs));
        // The exact list also proves that the log and the other outputs were still saved.
        Assert.Equal(["preferences"], NotSaved(p));
    }

    /// <summary>
    /// The keys serve as test names and must differ: with this initializer form a repeated key
    /// silently replaces the earlier case. The lambdas run only inside Run, so building the table
    /// touches no files.
    /// </summary>
    static readonly Dictionary<string, Case> DataFolderCases = new()
    {
        ["window.json of 100000 × 100000"] = new(r => Remember(r, 100_000, 100_000), r => Windowed(r, "--summary"), 0, [],
            Check: (r, p) => OpenedFitted(r, p, 0, 0, 1280, 1024), Window: true),
        ["window.json of 32767 × 32767"] = new(r => Remember(r, 32767, 32767), r => Windowed(r, "--summary"), 0, [],
            Check: (r, p) => OpenedFitted(r, p, 0, 0, 1280, 1024), Window: true),
        ["window.json of 16384 × 16384"] = new(r => Remember(r, 16384, 16384), r => Windowed(r, "--summary"), 0, [],
            Check: (r, p) => OpenedFitted(r, p, 0, 0, 1280, 1024), Window: true),
        ["window.json larger than the work area a panel leaves"] = new(
            r => { r.WorkArea(0, 30, 1280, 900); Remember(r, 100_000, 100_000, x: -50_000); },
            r => Windowed(r, "--summary"), 0, [],
            Check: (r, p) => OpenedFitted(r, p, 0, 30, 1280, 900), Window: true),
        ["a work area smaller than the smallest window"] = new(
            r => { r.WorkArea(0, 0, 200, 300); Remember(r, 600, 800); },
            r => Windowed(r, "--summary"), 0, [],
            Check: (r, p) =>
            {
                // An ignored window place is no failed save: the run still exits with 0 and lists
                // nothing.
                Assert.Empty(NotSaved(p));
                var log = File.ReadAllText(Path.Combine(LogsOf(r), "tallyshot.log"));
                // Exactly one match is required, so a warning repeated during the run fails too.
                // The 200×300 is the work area set in the case's Build.
                Assert.Single(Regex.Matches(log, @"The window's place in '.*' is ignored: the monitor's work area \(200×300\) is smaller than the smallest window"));
            },
            Window: true),
        ["a folder at window.json"] = new(
            r => r.Folder(WindowFileOf(r)), r => Windowed(r, "--summary"), 3, ["could not save: window"],
            Check: (r, p) =>
            {
                Assert.Equal(["window"], NotSaved(p));
                // Rig.Folder put this file there, so its survival shows the folder was not emptied
                // or replaced to make room for window.json.
                Assert.Equal("kept", File.ReadAllText(Path.Combine(WindowFileOf(r), "keep.txt")));
            },
            Window: true),
        ["an uncreatable data folder, in a window"] = new(
            r => File.WriteAllText(Path.Combine(r.Root, "blocker"), "x"),
            r => ["--frames", "5", "--seed", "1", "--ads", "none", "--summary", "--data-dir", Path.Combine(r.Root, "blocker", "data")], 3, ["could not save:"],
            Check: (_, p) => Assert.Equal(["preferences", "log", "window"], NotSaved(p)),
            Window: true),
        ["an uncreatable data folder"] = new(
            r => File.WriteAllText(Path.Combine(r.Root, "blocker"), "x"),
            r => ["--headless", "--frames", "30", "--summary", "--data-dir", Path.Combine(r.Root, "blocker", "data")], 3, ["could not save: preferences, log"],
            Check: (_, p) => Assert.Equal(["preferences", "log"], NotSaved(p))),

        ["a named pipe at a rolled log name"] = new(
            r => LogFolderWith(r, "tallyshot_001.log", r.Fifo), r => Headless(r), 3, ["could not open the log file", "is a named pipe", "could not save: log"],
            Check: (r, p) =>
            {
                Assert.Equal(["log"], NotSaved(p));
                Assert.Equal(FileKind.Fifo, FileProbe.KindOf(Path.Combine(LogsOf(r), "tallyshot_001.log")));
                // With the rolled name blocked, the old log must be neither moved, overwritten nor
                // appended to.
                Assert.Equal("an earlier run's line\n", File.ReadAllText(Path.Combine(LogsOf(r), "tallyshot.log")));
            }),
        ["a link at a rolled log name"] = new(
            r => LogFolderWith(r, "tallyshot_001.log", at => File.CreateSymbolicLink(at, r.Victim)), r => Headless(r), 3, ["could not open the log file", "is a link", "could not save: log"],
            Check: (r, p) =>
            {
                Assert.Equal(["log"], NotSaved(p));
                // Only the link itself is checked here; Run compares the victim's text.
                Assert.Equal(r.Victim, new FileInfo(Path.Combine(LogsOf(r), "tallyshot_001.log")).LinkTarget);
            }),
        ["logs/ a link to a folder outside the data folder"] = new(
            r => { r.Folder(Path.Combine(r.Root, "elsewhere")); Directory.CreateDirectory(r.Data); File.CreateSymbolicLink(LogsOf(r), Path.Combine(r.Root, "elsewhere")); },
            r => Headless(r), 3, ["is a link, not a folder of the game's own", "could not save: log"],
            Check: (r, p) => Assert.Equal(["log"], NotSaved(p))),
        ["replays/ a link to a folder outside the data folder"] = new(
            r => { r.Folder(Path.Combine(r.Root, "elsewhere")); Directory.CreateDirectory(r.Data); File.CreateSymbolicLink(Path.Combine(r.Data, "replays"), Path.Combine(r.Root, "elsewhere")); },
            r => Headless(r), 3, ["is a link, not a folder of the game's own"],
            Check: (r, p) =>
            {
                Assert.Equal(FileKind.Link, FileProbe.KindOf(Path.Combine(r.Data, "replays")));
                // The expected messages name only the link, so this line is what ties the failure
                // to the replay.
                Assert.Equal(["replay"], NotSaved(p));
            }),

        ["a full disk"] = new(
            r => r.FullDisk(StoredProgress, Path.Combine(r.Out, "after")),
            PlayALevel, 3, ["could not save:"], r => [Path.Combine(r.Out, "after")],
            Check: (r, p) =>
            {
                // Contains, not an exact list, because a full disk may stop other saves as well.
                Assert.Contains("log", NotSaved(p));
                Assert.Contains("preferences", NotSaved(p)); // the won level could not be saved
                // The small disk is mounted only in the game's own namespace, so the data folder
                // seen from here does not show it. The wrapper script copies its content to
                // "after" once the game ends, and the old progress must be there whole, not cut
                // short by the failed save.
                Assert.Equal(StoredProgress, File.ReadAllText(Path.Combine(r.Out, "after", PreferencesStore.FileName)));
            }),
        ["analytics.jsonl a named pipe that something reads"] = new(
            r => { Directory.CreateDirectory(r.Data); r.Fifo(Path.Combine(r.Data, "analytics.jsonl")); r.Background("while :; do cat data/analytics.jsonl >/dev/null; done"); },
            PlayALevel, 3, ["could not save: analytics"],
            Check: (r, p) =>
            {
                // The background reader keeps opening the pipe, so a write could go through; the
                // event must be reported as unsaved all the same.
                Assert.Equal(["analytics"], NotSaved(p));
                Assert.Equal(FileKind.Fifo, FileProbe.KindOf(Path.Combine(r.Data, "analytics.jsonl")));
            }),
        // Whether an event meets the file or the pipe rests on the race; what matters is that no open ever waits.
        ["analytics.jsonl swapped between a file and a named pipe"] = new(
            r => { Directory.CreateDirectory(r.Data); r.Background("cd data && while :; do rm -f analytics.jsonl; mkfifo analytics.jsonl; rm -f analytics.jsonl; : > analytics.jsonl; done"); },
            PlayALevel, 0, [],
            Check: (_, p) => Assert.True(NotSaved(p) is [] or ["analytics"], string.Join(", ", NotSaved(p))))
        { OrExit = 3 },

        ["a damaged prefs.json and a named pipe at prefs.json.corrupt"] = new(
            r => { r.Prefs_("garbage"); r.Fifo(r.Corrupt); }, PlayALevel, 3, ["is left alone", "could not save: preferences"],
            Check: (r, p) => { DamagedFileKept(r, p); Assert.Equal(FileKind.Fifo, FileProbe.KindOf(r.Corrupt)); }),
        ["a damaged prefs.json and an empty folder at prefs.json.corrupt"] = new(
            r => { r.Prefs_("garbage"); r.Folder(r.Corrupt, null); }, PlayALevel, 3, ["is left alone", "could not save: preferences"],
            Check: (r, p) => { DamagedFileKept(r, p); Assert.Equal(FileKind.Folder, FileProbe.KindOf(r.Corrupt)); }),
        ["a player's file that looks like a temp file"] = new(
            r =>
            {
                // Goes first because Prefs_ also creates the data folder the two files below are
                // written into.
                r.Prefs_(StoredProgress);
                // Both files share the same shape, content and age, so only their names can decide
                // which one is cleaned up.
                foreach (var name in new[] { ".notes~ffffffffffff.tmp", ".screenshot.png~abcdefghijkl.tmp" })
                {
                    File.WriteAllText(Path.Combine(r.Data, name), "x");
                    // Set after the write, which would otherwise reset the time to now; the files
                    // then look three days old.
                    File.SetLastWriteTimeUtc(Path.Combine(r.Data, name), DateTime.UtcNow - TimeSpan.FromDays(3));
                }
            },
            r => Headless(r), 0, [],
            Check: (r, p) =>
            {
                Assert.Equal("x", File.ReadAllText(Path.Combine(r.Data, ".notes~ffffffffffff.tmp")));
                Assert.False(File.Exists(Path.Combine(r.Data, ".screenshot.png~abcdefghijkl.tmp"))); // the game's own leftover goes
                // Level 5 comes from the stored progress, so the clean-up did not cost the player
                // the save.
                Assert.Equal(5, Summary(p).GetProperty("level").GetInt32());
            }),
    };

    /// <summary>
    /// Hands out names, not cases: a string can be shown and serialized by the test runner, while a
    /// record of lambdas cannot.
    /// </summary>
    public static TheoryData<string> DataFolderNames => new(DataFolderCases.Keys);

    /// <summary>
    /// The names come from the same dictionary, so the lookup finds its case; a new entry in the
    /// table becomes a test with no other change.
    /// </summary>
    [Theory]
    [MemberData(nameof(DataFolderNames))]
    public void A_hostile_data_folder_case_ends_in_time_touches_nothing_else_and_names_what_was_not_saved(string name) => Run(DataFolderCases[name]);
}
