using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Tallyshot.Desktop.Host.Replay;
using Tallyshot.Platform.Storage;
using Tallyshot.Desktop.Host.Run;
using Xunit;

namespace Tallyshot.Desktop.Tests;

/// <summary>
/// More of what a careful tester throws at the game, in the hostile table's way: progress at the
/// integer limit and past the bounds play keeps, stop signals that come two at a time, and
/// replays that cannot be kept. Each case runs the built game as its own process with a timeout
/// in a fresh folder (its temp folder inside it) with a victim file beside the data folder, and
/// must end in time, change nothing outside the data folder (the victims are hashed before and
/// after), end with the documented exit status and <c>notSaved</c>, and keep the stored progress
/// or saturate it, never reset it (but for a key that is damaged).
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // pipes and signals: the cases are the POSIX ones
public sealed class HostileLimitsAndSignalsTests
{
    static readonly bool Root = Environment.IsPrivilegedProcess;
    static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(60);
    /// <summary>A stop is seen within the watchdog's grace, and the exit save runs within its bound; the rest is room for a busy test machine. Longer than this is a hang.</summary>
    static readonly TimeSpan StopTimeout = StopSignal.StartUpGrace + TimeSpan.FromSeconds(10);
    const string VictimText = "the player's own file: never to be written by the game\n";
    const int Max = int.MaxValue;

    sealed class Rig(string root)
    {
        public string Root { get; } = root;
        public string Data => Path.Combine(Root, "data");
        public string Out => Path.Combine(Root, "out");
        public string Temp => Path.Combine(Root, "tmp");
        public string Victim => Path.Combine(Root, "victim.txt");
        public string Prefs => Path.Combine(Data, PreferencesStore.FileName);
        public string Corrupt => Prefs + PreferencesStore.CorruptSuffix;
        public string Dump => Path.Combine(Out, "d.json");
        public string Replays => Path.Combine(Data, ReplayKeeper.FolderName);
        public string Last => Path.Combine(Replays, ReplayKeeper.LastName);
        public string Previous => Path.Combine(Replays, ReplayKeeper.PreviousName);
        public string Recording => Path.Combine(Out, "run.tsreplay");
        public string Log => Path.Combine(Data, "logs", "tallyshot.log");

        public void Prefs_(string ints)
        {
            Directory.CreateDirectory(Data);
            File.WriteAllText(Prefs, "{\"version\":1,\"ints\":{" + ints + "},\"floats\":{}}");
        }

        public void Fifo(string path)
        {
            using var p = Process.Start("mkfifo", [path]);
            p.WaitForExit();
            Assert.Equal(FileKind.Fifo, FileProbe.KindOf(path));
        }
    }

    /// <param name="Stop">How the run is stopped: null, it ends by itself; else the signals sent once it plays.</param>
    sealed record Case(
        Action<Rig> Build,
        Func<Rig, string[]> Args,
        int Exit,
        string[] NotSaved,
        string[] Messages,
        Action<Rig, JsonElement>? Check = null,
        Action<GameProcess>? Stop = null,
        bool UnderTimeout = false,
        Func<Rig, string[]>? Outputs = null);

    static string[] Levels(Rig r, params string[] more) => ["--headless", "--autoplay", "--levels", "1", "--seed", "1", "--summary", "--data-dir", r.Data, .. more];
    static string[] Short(Rig r) => ["--headless", "--frames", "30", "--seed", "1", "--summary", "--data-dir", r.Data];
    static string[] Endless(Rig r) => ["--headless", "--autoplay", "--seed", "1", "--summary", "--data-dir", r.Data, "--dump", r.Dump];

    static int Stored(Rig r, string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(r.Prefs));
        return doc.RootElement.GetProperty("ints").GetProperty(key).GetInt32();
    }

    static bool HasStored(Rig r, string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(r.Prefs));
        return doc.RootElement.GetProperty("ints").TryGetProperty(key, out _);
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int SendSignal(int pid, int signal);

    const int SIGHUP = 1, SIGINT = 2, SIGTERM = 15;

    /// <summary>Signals sent back to back, microseconds apart (as a process and then its group get them).</summary>
    /// <summary>
    /// Sends the signals back to back. A signal the game was started ignoring (a shell's background
    /// job ignores INT and QUIT, nohup ignores HUP) stays ignored, as it should for such a program,
    /// so SIGTERM goes in its place: the signals still come as many and as close together.
    /// </summary>
    static Action<GameProcess> Signals(params int[] numbers) => game =>
    {
        var sent = new int[numbers.Length];
        for (int i = 0; i < numbers.Length; i++) sent[i] = game.Ignores(numbers[i]) ? SIGTERM : numbers[i];
        foreach (int n in sent) Assert.Equal(0, SendSignal(game.Id, n));
    };

    /// <summary>The orderly exit ran whole: the dump, the summary and the run's replay with its end.</summary>
    static void CheckSaved(Rig r, JsonElement summary)
    {
        using var _ = JsonDocument.Parse(File.ReadAllText(r.Dump));
        Assert.True(summary.GetProperty("frames").GetInt32() > 0);
        Assert.Null(ReplayFile.Read(File.ReadAllBytes(r.Last), out var kept));
        Assert.True(kept.Ended, "the replay has no end: the exit save was cut off");
        Assert.Equal(summary.GetProperty("frames").GetInt32(), kept.Frames);
        Assert.Contains("stopping on request", File.ReadAllText(r.Log), StringComparison.Ordinal);
    }

    static readonly Dictionary<string, Case> Cases = new()
    {
        ["level and balance at the integer limit, then a won level"] = new(
            r => r.Prefs_("\"level\":2147483647,\"score\":2147483640"),
            r => Levels(r), 0, [], [],
            (r, s) =>
            {
                Assert.Equal(1, s.GetProperty("levelsWon").GetInt32());
                Assert.Equal((Max, Max), (s.GetProperty("level").GetInt32(), s.GetProperty("score").GetInt32()));
                Assert.Equal((Max, Max), (Stored(r, "level"), Stored(r, "score")));
                Assert.False(File.Exists(r.Corrupt));
            }),
        ["a spawn allowance of 2147483647"] = new(
            r => r.Prefs_("\"level\":7,\"score\":50,\"spwanLimit\":2147483647"),
            r => Levels(r), 0, [], ["'spwanLimit' is 2147483647, above 100000"],
            (r, s) =>
            {
                // The key alone is damaged: its default makes the level end; the rest of the progress is kept and grows.
                Assert.Equal(1, s.GetProperty("levelsWon").GetInt32() + s.GetProperty("levelsLost").GetInt32());
                Assert.True(Stored(r, "level") >= 7 && Stored(r, "score") >= 50);
                Assert.InRange(Stored(r, "spwanLimit"), 4, 5);
                Assert.Contains("\"spwanLimit\":2147483647", File.ReadAllText(r.Corrupt), StringComparison.Ordinal);
            }),
        ["an end position of 2147483647"] = new(
            r => r.Prefs_("\"level\":7,\"score\":50,\"EndingPosition\":2147483647"),
            r => Levels(r), 0, [], ["'EndingPosition' is 2147483647, above 800000"],
            (r, s) =>
            {
                Assert.True(Stored(r, "level") >= 7 && Stored(r, "score") >= 50);
                Assert.InRange(Stored(r, "EndingPosition"), 100, 108);
                Assert.Contains("\"EndingPosition\":2147483647", File.ReadAllText(r.Corrupt), StringComparison.Ordinal);
            }),
        ["a spawn allowance and end position at their bounds"] = new(
            r => r.Prefs_("\"EndingPosition\":800000,\"level\":99990,\"spwanLimit\":100000"),
            Short, 0, [], [],
            (r, s) =>
            {
                Assert.Equal(99990, s.GetProperty("level").GetInt32());
                Assert.Equal((100000, 800000), (Stored(r, "spwanLimit"), Stored(r, "EndingPosition")));
                Assert.False(File.Exists(r.Corrupt));
            }),

        ["two SIGTERMs within 20 ms"] = new(_ => { }, Endless, 0, [], [], CheckSaved, Signals(SIGTERM, SIGTERM), Outputs: r => [r.Dump]),
        ["SIGINT twice"] = new(_ => { }, Endless, 0, [], [], CheckSaved, Signals(SIGINT, SIGINT), Outputs: r => [r.Dump]),
        ["a terminal hang-up: SIGHUP, then SIGTERM"] = new(_ => { }, Endless, 0, [], [], CheckSaved, Signals(SIGHUP, SIGTERM), Outputs: r => [r.Dump]),
        ["five signals in a row"] = new(_ => { }, Endless, 0, [], [], CheckSaved, Signals(SIGTERM, SIGINT, SIGHUP, SIGTERM, SIGTERM), Outputs: r => [r.Dump]),
        ["GNU timeout: the process, then its group"] = new(_ => { }, Endless, 0, [], [], CheckSaved, UnderTimeout: true, Outputs: r => [r.Dump]),
        ["two SIGTERMs during a replay"] = new(
            r =>
            {
                // A recording long enough to be stopped halfway through its replay.
                using var record = GameProcess.Start(r.Root, "--headless", "--autoplay", "--seed", "4", "--frames", "6000", "--data-dir", Path.Combine(r.Root, "recorder"), "--record", r.Recording);
                Assert.True(record.WaitForExit(RunTimeout) && record.ExitCode == 0, record.Stderr);
                Directory.Delete(Path.Combine(r.Root, "recorder"), recursive: true);
            },
            r => ["--headless", "--replay", r.Recording, "--summary", "--data-dir", r.Data, "--dump", r.Dump], 0, [], [],
            (r, s) =>
            {
                Assert.InRange(s.GetProperty("frames").GetInt32(), 1, 5999);
                using var _ = JsonDocument.Parse(File.ReadAllText(r.Dump));
                Assert.Empty(Directory.GetFileSystemEntries(r.Temp)); // the replay's own folder is gone
            },
            Signals(SIGTERM, SIGTERM), Outputs: r => [r.Dump]),

        ["a named pipe at replays/last.tsreplay"] = new(
            r => { Directory.CreateDirectory(r.Replays); r.Fifo(r.Last); File.WriteAllText(r.Previous, "the run before"); },
            Short, 3, ["replay"], ["could not save: replay"],
            (r, _) =>
            {
                Assert.Equal(FileKind.Fifo, FileProbe.KindOf(r.Last));
                Assert.Equal("the run before", File.ReadAllText(r.Previous));
                Assert.Contains("is a named pipe", File.ReadAllText(r.Log), StringComparison.Ordinal);
            }),
        ["a folder at replays/last.tsreplay"] = new(
            r => { Directory.CreateDirectory(r.Last); File.WriteAllText(Path.Combine(r.Last, "keep.txt"), "kept"); },
            Short, 3, ["replay"], ["could not save: replay"],
            (r, _) => Assert.Equal("kept", File.ReadAllText(Path.Combine(r.Last, "keep.txt")))),
        ["replays/ read-only"] = new(
            r =>
            {
                Directory.CreateDirectory(r.Replays);
                File.WriteAllText(r.Last, "the last run");
                File.SetUnixFileMode(r.Replays, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            },
            Short, Root ? 0 : 3, Root ? [] : ["replay"], Root ? [] : ["could not save: replay"],
            (r, _) =>
            {
                if (Root) Assert.Equal("the last run", File.ReadAllText(r.Previous));
                else Assert.Equal("the last run", File.ReadAllText(r.Last)); // kept as it was: nothing rotated
            }),
    };

    public static TheoryData<string> Names => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void A_hostile_case_ends_in_time_touches_nothing_else_and_keeps_or_saturates_the_progress(string name)
    {
        var c = Cases[name];
        using var temp = new TempFolder();
        var rig = new Rig(temp.Path);
        File.WriteAllText(rig.Victim, VictimText);
        Directory.CreateDirectory(rig.Out);
        Directory.CreateDirectory(rig.Temp);
        c.Build(rig);
        var outputs = new HashSet<string>(c.Outputs?.Invoke(rig) ?? [], StringComparer.Ordinal) { rig.Data };
        bool Skip(string path) => outputs.Contains(path);
        var before = new FolderSnapshot(rig.Root, Skip);

        var environment = new Dictionary<string, string> { ["TMPDIR"] = rig.Temp };
        using var game = c.UnderTimeout ? UnderTimeout(rig, c.Args(rig)) : GameProcess.Start(rig.Root, environment, c.Args(rig));
        bool ended;
        if (c.Stop is null && !c.UnderTimeout) ended = game.WaitForExit(RunTimeout);
        else
        {
            WaitUntilPlaying(game, rig);
            c.Stop?.Invoke(game);
            ended = game.WaitForExit(c.UnderTimeout ? RunTimeout : StopTimeout);
        }
        try
        {
            Assert.True(ended, $"the game did not end in time; stderr:\n{game.Stderr}");
            Assert.True(c.Exit == game.ExitCode, $"exit {game.ExitCode}, not {c.Exit}; stderr:\n{game.Stderr}");
            foreach (var m in c.Messages) Assert.Contains(m, game.Stderr, StringComparison.Ordinal);
            Assert.DoesNotMatch(@"(?m)^\s+at [\w.`<>]+[.(]", game.Stderr);
            var line = Assert.Single(game.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            var summary = JsonDocument.Parse(line).RootElement.Clone();
            Assert.Equal(c.NotSaved, summary.GetProperty("notSaved").EnumerateArray().Select(e => e.GetString()!).ToArray());

            var after = new FolderSnapshot(rig.Root, Skip);
            Assert.Equal("", FolderSnapshot.Differences(before, after));
            Assert.Equal(VictimText, File.ReadAllText(rig.Victim));
            c.Check?.Invoke(rig, summary);
        }
        finally
        {
            if (Directory.Exists(rig.Replays)) File.SetUnixFileMode(rig.Replays, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>Waits until the game has its game scene up (its log says so), well into play.</summary>
    static void WaitUntilPlaying(GameProcess game, Rig rig) =>
        Assert.True(PrivateDisplay.WaitFor(() => game.HasExited || LiveFile.Read(rig.Log).Contains("scene 1 loaded at frame", StringComparison.Ordinal), RunTimeout),
            $"the game did not reach its game scene; stderr:\n{game.Stderr}");

    /// <summary>
    /// The game under GNU timeout, which at the end signals the game and then its own process
    /// group (timeout runs in a group of its own, so the test runner is not in it); with
    /// --preserve-status its exit status is the game's.
    /// </summary>
    static GameProcess UnderTimeout(Rig rig, string[] args) =>
        GameProcess.StartCommand(rig.Root, new Dictionary<string, string> { ["TMPDIR"] = rig.Temp },
            ["timeout", "--preserve-status", "-s", "TERM", "5", "dotnet", Path.Combine(AppContext.BaseDirectory, "Tallyshot.Desktop.dll"), .. args]);
}
