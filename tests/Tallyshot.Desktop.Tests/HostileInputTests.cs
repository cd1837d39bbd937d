using System.Diagnostics;
using System.Text.Json;
using Tallyshot.Platform.Storage;
using Tallyshot.Desktop.Host;
using Tallyshot.Desktop.Host.Run;
using Xunit;

namespace Tallyshot.Desktop.Tests;

/// <summary>
/// Files, paths and signals a careful tester throws at the game. Each case is built in a fresh
/// temp folder with a victim file beside the data folder (and links aimed at it); the built game
/// runs as its own process with a timeout. Every case must end in time, change nothing outside
/// the data folder and the outputs it names (the victims are hashed before and after), keep
/// the disk use small, and end with the documented exit status and message — never a stack.
/// Run as root, a folder without write permission can still be written: those cases then expect
/// a normal run. Window cases open their window on a private display.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // pipes, devices, /proc and signals: the cases are the POSIX ones
public sealed partial class HostileInputTests
{
    static readonly bool Root = Environment.IsPrivilegedProcess;
    static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(60);
    /// <summary>
    /// A stop request is seen within a second in play and within the start-up grace before the
    /// first frame (the game's own watchdog holds it to that, with exit 1); the rest is room for the
    /// exit save on a busy test machine. Longer than this is a hang.
    /// </summary>
    static readonly TimeSpan StopTimeout = StopSignal.StartUpGrace + TimeSpan.FromSeconds(10);
    const long DiskBound = 8L << 20;
    const string VictimText = "the player's own file: never to be written by the game\n";

    sealed partial class Rig(string root)
    {
        public string Root { get; } = root;
        public string Data => Path.Combine(Root, "data");
        public string Out => Path.Combine(Root, "out");
        public string Victim => Path.Combine(Root, "victim.txt");
        public string Prefs => Path.Combine(Data, PreferencesStore.FileName);
        public string Corrupt => Prefs + PreferencesStore.CorruptSuffix;
        public string Dump => Path.Combine(Out, "d.json");
        public string Shot => Path.Combine(Out, "s.png");

        public void Fifo(string path)
        {
            using var p = Process.Start("mkfifo", [path]);
            p.WaitForExit();
            Assert.Equal(FileKind.Fifo, FileProbe.KindOf(path));
        }

        public void Folder(string path, string? fileInside = "keep.txt")
        {
            Directory.CreateDirectory(path);
            if (fileInside is not null) File.WriteAllText(Path.Combine(path, fileInside), "kept");
        }

        public void Prefs_(string json)
        {
            Directory.CreateDirectory(Data);
            File.WriteAllText(Prefs, json);
        }
    }

    /// <param name="Build">Makes the case's files.</param>
    /// <param name="Args">The command line, with the data folder first.</param>
    /// <param name="Exit">The documented exit status.</param>
    /// <param name="Messages">Texts standard error must hold.</param>
    /// <param name="Outputs">Paths the run may change besides the data folder.</param>
    /// <param name="Signal">A signal sent while it plays (or at start-up, with <paramref name="AtStart"/>).</param>
    sealed record Case(
        Action<Rig> Build,
        Func<Rig, string[]> Args,
        int Exit,
        string[] Messages,
        Func<Rig, string[]>? Outputs = null,
        Action<Rig, GameProcess>? Check = null,
        string? Signal = null,
        bool AtStart = false,
        bool Window = false)
    {
        /// <summary>A second exit status the case may end with (where the outcome rests on a race it provokes).</summary>
        public int? OrExit { get; init; }
    }

    static string[] Headless(Rig r, params string[] more) => ["--headless", "--frames", "30", "--seed", "1", "--summary", "--data-dir", r.Data, .. more];
    static string[] Windowed(Rig r, params string[] more) => ["--frames", "5", "--seed", "1", "--ads", "none", "--data-dir", r.Data, .. more];
    static string[] Endless(Rig r) => ["--headless", "--seed", "1", "--summary", "--data-dir", r.Data, "--dump", r.Dump];

    static readonly Dictionary<string, Case> Cases = new()
    {
        ["a named pipe as prefs.json"] = new(
            r => { Directory.CreateDirectory(r.Data); r.Fifo(r.Prefs); },
            r => Headless(r), 0, ["is a named pipe, not a regular file", "kept as"],
            Check: (r, _) => { Assert.Equal(FileKind.Regular, FileProbe.KindOf(r.Prefs)); Assert.Equal(FileKind.Fifo, FileProbe.KindOf(r.Corrupt)); }),
        ["prefs.json a link to /dev/zero"] = new(
            r => { Directory.CreateDirectory(r.Data); File.CreateSymbolicLink(r.Prefs, "/dev/zero"); },
            r => Headless(r), 0, ["is a link to a device"],
            Check: (r, _) => { Assert.Equal(FileKind.Regular, FileProbe.KindOf(r.Prefs)); Assert.Equal("/dev/zero", new FileInfo(r.Corrupt).LinkTarget); }),
        ["links at the old temp names of prefs.json and the dump"] = new(
            r =>
            {
                r.Prefs_("""{"version":1,"ints":{"level":3,"score":-1},"floats":{}}""");
                File.CreateSymbolicLink(r.Prefs + PreferencesStore.LegacyTempSuffix, r.Victim);
                Directory.CreateDirectory(r.Out);
                File.CreateSymbolicLink(r.Dump + ".tmp", r.Victim);
            },
            r => Headless(r, "--dump", r.Dump), 0, ["'score' is -1, below 0"], r => [r.Dump],
            Check: (r, _) =>
            {
                Assert.Equal(FileKind.Regular, FileProbe.KindOf(r.Prefs));
                Assert.Contains("\"level\":3", File.ReadAllText(r.Prefs), StringComparison.Ordinal);
                Assert.Equal(FileKind.Missing, FileProbe.KindOf(r.Prefs + PreferencesStore.LegacyTempSuffix));
                using var dump = JsonDocument.Parse(File.ReadAllText(r.Dump));
            }),
        ["a link at the screenshot's old temp name and at the screenshot"] = new(
            r =>
            {
                Directory.CreateDirectory(r.Out);
                File.CreateSymbolicLink(r.Shot + ".tmp", r.Victim);
                File.CreateSymbolicLink(r.Shot, r.Victim);
            },
            r => Windowed(r, "--screenshot", r.Shot), 0, [], r => [r.Shot],
            Check: (r, _) =>
            {
                Assert.Equal(FileKind.Regular, FileProbe.KindOf(r.Shot)); // the link is replaced by the picture
                Assert.Equal((byte)0x89, File.ReadAllBytes(r.Shot)[0]);
            },
            Window: true),

        ["a device as --dump"] = new(_ => { }, r => Headless(r, "--dump", "/dev/null"), 2, ["--dump: '/dev/null' is a device, not a regular file"],
            Check: (_, _) => Assert.Equal(FileKind.Device, FileProbe.KindOf("/dev/null"))),
        ["a folder as --dump"] = new(r => r.Folder(r.Dump), r => Headless(r, "--dump", r.Dump), 2, ["is a folder, not a regular file"]),
        ["a named pipe as --dump"] = new(r => { r.Folder(r.Out, null); r.Fifo(r.Dump); }, r => Headless(r, "--dump", r.Dump), 2, ["is a named pipe, not a regular file"]),
        ["a device as --screenshot"] = new(_ => { }, r => Windowed(r, "--screenshot", "/dev/full"), 2, ["--screenshot: '/dev/full' is a device, not a regular file"],
            Check: (_, _) => Assert.Equal(FileKind.Device, FileProbe.KindOf("/dev/full"))),
        ["a folder as --screenshot"] = new(r => r.Folder(r.Shot), r => Windowed(r, "--screenshot", r.Shot), 2, ["is a folder, not a regular file"]),
        ["a named pipe as --screenshot"] = new(r => { r.Folder(r.Out, null); r.Fifo(r.Shot); }, r => Windowed(r, "--screenshot", r.Shot), 2, ["is a named pipe, not a regular file"]),
        ["--dump into a read-only folder"] = new(
            r => { r.Folder(r.Out); File.SetUnixFileMode(r.Out, UnixFileMode.UserRead | UnixFileMode.UserExecute); },
            r => Headless(r, "--dump", r.Dump), Root ? 0 : 2, Root ? [] : ["--dump:", "permission denied"], r => [r.Dump]),
        ["--dump under a file"] = new(
            r => { r.Folder(r.Out, null); File.WriteAllText(Path.Combine(r.Out, "file"), "x"); },
            r => Headless(r, "--dump", Path.Combine(r.Out, "file", "d.json")), 2, ["is a file, not a folder"]),
        ["--dump under /proc"] = new(_ => { }, r => Headless(r, "--dump", "/proc/tallyshot-test/d.json"), 2, ["--dump: ", "/proc/tallyshot-test/d.json"]),
        ["--dump with a name too long"] = new(_ => { }, r => Headless(r, "--dump", Path.Combine(r.Out, new string('n', 300))), 2, ["is too long"]),

        ["--data-dir is a file"] = new(
            r => File.WriteAllText(r.Data, "not a folder"),
            r => Headless(r), 3, ["could not create the data folder", "could not save: preferences"],
            Check: (_, p) => Assert.Contains("preferences", NotSaved(p))),
        ["--data-dir under a file"] = new(
            r => File.WriteAllText(Path.Combine(r.Root, "blocker"), "x"),
            r => ["--headless", "--frames", "30", "--summary", "--data-dir", Path.Combine(r.Root, "blocker", "data")], 3, ["could not save: preferences"],
            Check: (_, p) => Assert.Contains("preferences", NotSaved(p))),
        ["--data-dir read-only"] = new(
            r =>
            {
                r.Prefs_("""{"version":1,"ints":{"level":5},"floats":{}}""");
                File.SetUnixFileMode(r.Data, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            },
            r => Headless(r), Root ? 0 : 3, Root ? [] : ["cannot be written", "could not save: preferences"],
            Check: (_, p) =>
            {
                Assert.Equal(5, Summary(p).GetProperty("level").GetInt32()); // the progress in it is still read
                if (!Root) Assert.Contains("preferences", NotSaved(p));
            }),
        ["--data-dir /proc"] = new(_ => { }, _ => ["--headless", "--frames", "30", "--summary", "--data-dir", "/proc"], 3, ["cannot be written", "could not save: preferences"],
            Check: (_, p) => Assert.Contains("preferences", NotSaved(p))),

        ["stored values play cannot produce"] = new(
            r => r.Prefs_("""{"version":1,"ints":{"EndingPosition":50,"isSoundOn":0,"level":-3,"score":-5,"spwanLimit":1},"floats":{}}"""),
            r => Headless(r), 0, ["'level' is -3, below 1", "'score' is -5, below 0", "'spwanLimit' is 1, below 4", "'EndingPosition' is 50, below 100"],
            Check: (r, p) =>
            {
                var s = Summary(p);
                Assert.Equal((1, 0), (s.GetProperty("level").GetInt32(), s.GetProperty("score").GetInt32()));
                Assert.Equal("""{"version":1,"ints":{"isSoundOn":0},"floats":{}}""", File.ReadAllText(r.Prefs));
                Assert.Contains("\"level\":-3", File.ReadAllText(r.Corrupt), StringComparison.Ordinal);
            }),

        ["SIGHUP during play"] = new(_ => { }, Endless, 0, [], r => [r.Dump], CheckStopped, Signal: "HUP"),
        ["SIGQUIT during play"] = new(_ => { }, Endless, 0, [], r => [r.Dump], CheckStopped, Signal: "QUIT"),
        ["SIGTERM during play"] = new(_ => { }, Endless, 0, [], r => [r.Dump], CheckStopped, Signal: "TERM"),
        ["SIGHUP at start-up"] = new(_ => { }, Endless, 0, [], r => [r.Dump], (r, p) => CheckStopped(r, p, played: false), Signal: "HUP", AtStart: true),
    };

    public static TheoryData<string> Names => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void A_hostile_case_ends_in_time_touches_nothing_else_and_says_what_went_wrong(string name) => Run(Cases[name]);

    /// <summary>Builds the case in a fresh folder, runs the game with a timeout and checks what the class promises.</summary>
    static void Run(Case c)
    {
        using var temp = new TempFolder();
        var rig = new Rig(temp.Path);
        File.WriteAllText(rig.Victim, VictimText);
        Directory.CreateDirectory(rig.Out); // the outputs' folder (a missing one would be made: also fine)
        c.Build(rig);
        string[] args = c.Args(rig);
        var outputs = new HashSet<string>(c.Outputs?.Invoke(rig) ?? [], StringComparer.Ordinal) { rig.Data };
        bool Skip(string path) => outputs.Contains(path);
        var before = new FolderSnapshot(rig.Root, Skip);

        using var game = rig.Wrapper is { } wrapper ? GameProcess.StartWrapped(wrapper, rig.Root, rig.GameEnvironment, args) : GameProcess.Start(rig.Root, rig.GameEnvironment, args);
        bool ended;
        if (c.Signal is null) ended = game.WaitForExit(RunTimeout);
        else ended = SignalAndWait(game, rig, c);
        try
        {
            Assert.True(ended, $"the game did not end in time; stderr:\n{game.Stderr}");
            Assert.True(c.Exit == game.ExitCode || c.OrExit == game.ExitCode, $"exit {game.ExitCode}, not {c.Exit}; stderr:\n{game.Stderr}");
            foreach (var m in c.Messages) Assert.Contains(m, game.Stderr, StringComparison.Ordinal);
            Assert.DoesNotMatch(@"(?m)^\s+at [\w.`<>]+[.(]", game.Stderr); // no stack on the console
            if (c.Exit == 2)
            {
                // A bad target is found before anything runs: one line, nothing played.
                var line = Assert.Single(game.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
                Assert.StartsWith("tallyshot: ", line, StringComparison.Ordinal);
                Assert.Equal("", game.Stdout);
            }

            var after = new FolderSnapshot(rig.Root, Skip);
            Assert.Equal("", FolderSnapshot.Differences(before, after));
            Assert.Equal(VictimText, File.ReadAllText(rig.Victim));
            long used = new FolderSnapshot(rig.Root, _ => false).RegularBytes;
            Assert.True(used < DiskBound, $"the case's folder grew to {used} bytes");
            c.Check?.Invoke(rig, game);
        }
        finally
        {
            rig.Dispose();
            // Read-only folders are made writable again, so the temp folder can go.
            foreach (var folder in new[] { rig.Data, rig.Out })
                if (Directory.Exists(folder)) File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>
    /// Sends the case's signal once the game plays (or soon after start), then waits for the end.
    /// A signal the test runner's own starter made the process ignore (a background job ignores
    /// QUIT, nohup ignores HUP) stays ignored, as such a starter expects: then the game must go
    /// on playing, and SIGTERM ends it instead.
    /// </summary>
    static bool SignalAndWait(GameProcess game, Rig rig, Case c)
    {
        var log = Path.Combine(rig.Data, "logs", "tallyshot.log");
        int number = c.Signal switch { "HUP" => 1, "QUIT" => 3, "TERM" => 15, _ => throw new ArgumentException(c.Signal) };
        // At start-up: as soon as the game has its own handler for the signal (before that, no
        // program on the runtime can answer one), which is early in its start.
        if (c.AtStart)
            Assert.True(PrivateDisplay.WaitFor(() => game.HasExited || game.Ignores(number) || game.Catches(number), RunTimeout, pause: 2),
                "the game never came to handle SIG" + c.Signal);
        else
        {
            var started = Stopwatch.StartNew();
            // At start the game tries the log with a trial file it removes at once: read it as a
            // live file, which may vanish between a look and a read.
            while (!LiveFile.Read(log).Contains(" starting: seed ", StringComparison.Ordinal))
            {
                Assert.False(game.HasExited, $"the game ended before it played; stderr:\n{game.Stderr}");
                Assert.True(started.Elapsed < RunTimeout, "the game did not start in time");
                Thread.Sleep(50);
            }
            // Well into play: the run has started its frames.
            Assert.True(PrivateDisplay.WaitFor(() => game.HasExited || LiveFile.Read(log).Contains("scene 1 loaded at frame", StringComparison.Ordinal), RunTimeout),
                "the game did not reach its game scene: " + LiveFile.Read(log));
        }
        if (!game.HasExited && game.Ignores(number))
        {
            game.Signal(c.Signal!);
            Assert.False(game.WaitForExitQuietly(TimeSpan.FromSeconds(1.5)), $"SIG{c.Signal} was ignored at start, yet it ended the game");
            game.Signal("TERM");
        }
        else game.Signal(c.Signal!);
        return game.WaitForExit(StopTimeout);
    }

    static void CheckStopped(Rig rig, GameProcess game) => CheckStopped(rig, game, played: true);

    /// <summary>The orderly exit ran: the dump and the summary were written after the stop (one at start-up may come before the first frame).</summary>
    static void CheckStopped(Rig rig, GameProcess game, bool played)
    {
        using var _ = JsonDocument.Parse(File.ReadAllText(rig.Dump));
        int frames = Summary(game).GetProperty("frames").GetInt32();
        Assert.True(played ? frames > 0 : frames >= 0, $"{frames} frames");
    }

    static JsonElement Summary(GameProcess game)
    {
        var line = Assert.Single(game.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        return JsonDocument.Parse(line).RootElement.Clone();
    }

    static string[] NotSaved(GameProcess game) =>
        Summary(game).GetProperty("notSaved").EnumerateArray().Select(e => e.GetString()!).ToArray();
}
