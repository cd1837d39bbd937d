using System.Diagnostics;
using System.Text.Json;
using Tallyshot.Desktop.Cli;
using Tallyshot.Desktop.Host.Replay;
using Tallyshot.Game.Hosting;
using Tallyshot.Platform.Storage;
using Xunit;

namespace Tallyshot.Desktop.Tests;

/// <summary>
/// The run's replay is written as the run goes, as a flight recorder's: a run that is killed keeps
/// the input up to its last block, and that file plays as a cut recording; the last run's file
/// moves to previous.tsreplay only once the new one holds its first records.
/// </summary>
[Collection(InProcessCollection.Name)]
public sealed class FlightRecorderTests
{
    static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(60);

    static string Last(TempFolder data) => data.File("replays", ReplayKeeper.LastName);
    static string Previous(TempFolder data) => data.File("replays", ReplayKeeper.PreviousName);

    /// <summary>A file a running game is writing, read as it stands (it may grow between a look and a read).</summary>
    static byte[] LiveBytes(string path)
    {
        try
        {
            using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var m = new MemoryStream();
            s.CopyTo(m);
            return m.ToArray();
        }
        catch (IOException) { return []; }
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_killed_run_keeps_its_replay_which_plays_the_frames_up_to_the_kill_as_a_cut_recording()
    {
        using var root = new TempFolder();
        var data = new TempFolder();
        try
        {
            // The run before it, kept whole.
            using (var before = GameProcess.Start(root.Path, "--headless", "--autoplay", "--seed", "2", "--frames", "120", "--data-dir", data.Path))
                Assert.True(before.WaitForExit(RunTimeout) && before.ExitCode == 0, before.Stderr);
            var kept = File.ReadAllBytes(Last(data));

            using var game = GameProcess.Start(root.Path, "--headless", "--autoplay", "--seed", "3", "--data-dir", data.Path);
            // Killed once its file holds a few blocks (one is written every 2 s): polled, as nothing is logged per block.
            int seen = 0, blocksSeen = 0;
            var clock = Stopwatch.StartNew();
            while (blocksSeen < 2)
            {
                Assert.False(game.HasExited, $"the game ended on its own; stderr:\n{game.Stderr}");
                Assert.True(clock.Elapsed < RunTimeout, "the run's file never grew");
                var now = LiveBytes(Last(data));
                if (!now.AsSpan().SequenceEqual(kept) && ReplayFile.Read(now, out var c) is null && !c.Ended && c.Frames > seen)
                {
                    seen = c.Frames;
                    blocksSeen++;
                }
                Thread.Sleep(50);
            }
            game.Kill();
            Assert.True(game.WaitForExit(RunTimeout));

            // The run before moved on once the new file held its records; nothing else is left behind.
            Assert.Equal(kept, File.ReadAllBytes(Previous(data)));
            Assert.Equal([ReplayKeeper.LastName, ReplayKeeper.PreviousName], Directory.GetFiles(data.File("replays")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
            Assert.Null(ReplayFile.Read(File.ReadAllBytes(Last(data)), out var cut));
            Assert.False(cut.Ended);
            Assert.True(cut.Frames >= seen, $"{cut.Frames} frames kept, {seen} seen before the kill");

            using var replay = GameProcess.Start(root.Path, "--headless", "--replay", Last(data), "--summary", "--data-dir", data.Path);
            Assert.True(replay.WaitForExit(RunTimeout), "the replay did not end in time");
            // A cut recording plays the frames it holds and passes: there is no end to compare with.
            Assert.True(replay.ExitCode == 0, replay.Stderr);
            Assert.Equal("", replay.Stderr);
            using var summary = JsonDocument.Parse(replay.Stdout.Trim());
            Assert.Equal(cut.Frames, summary.RootElement.GetProperty("frames").GetInt32());
            Assert.Contains("the recording has no end: its run was killed or crashed; the frames it holds are played", File.ReadAllText(data.File("logs", "tallyshot.log")), StringComparison.Ordinal);
            // Watching it kept nothing: the killed run is still the last.
            Assert.Null(ReplayFile.Read(File.ReadAllBytes(Last(data)), out var after));
            Assert.Equal(cut.Frames, after.Frames);
        }
        finally { data.Dispose(); }
    }

    /// <summary>A recording of <paramref name="frames"/> frames written through a flight that writes a block every frame.</summary>
    static (byte[] File, int[] BlockEnds) Flown(TempFolder data, int frames, bool end)
    {
        using var driver = GameDriver.Start(seed: 4);
        var engine = driver.Engine;
        var recorder = new InputRecorder(4, AdsFill.Fill, window: false, autoplay: false, dataFolder: true, prefs: null);
        recorder.Flight = ReplayFlight.Begin(data.Path, recorder, engine.CreateLogger("Host"), TimeSpan.Zero);
        Assert.NotNull(recorder.Flight);
        var ends = new List<int>();
        for (int i = 0; i < frames; i++)
        {
            recorder.BeginInput(engine);
            driver.PointerDown(new(100 + i, 700));
            recorder.Capture(engine, 1f / 60f);
            recorder.Flight!.WaitForFlush(); // so that each frame is a block of its own
            driver.Frame();
            ends.Add((int)recorder.Flight!.Bytes);
        }
        if (end) Assert.True(recorder.Flight!.Finish(recorder));
        recorder.Flight!.Dispose();
        return (File.ReadAllBytes(Last(data)), [.. ends]);
    }

    [Fact]
    public void A_file_cut_anywhere_after_its_first_block_plays_the_whole_blocks_before_the_cut()
    {
        using var data = new TempFolder();
        var (file, blockEnds) = Flown(data, 5, end: true);
        var whole = InputReplay.Parse(file, out string? problem);
        Assert.True(whole is not null, problem);
        Assert.True(whole.Ended && !whole.Cut);
        Assert.Equal(5, whole.FrameCount);
        for (int length = blockEnds[0]; length < file.Length; length++)
        {
            var cut = InputReplay.Parse(file[..length], out problem);
            Assert.True(cut is not null, $"cut at {length}: {problem}");
            Assert.True(cut.Cut && !cut.Ended && !cut.CutAtLimit);
            Assert.Equal(blockEnds.Count(e => e <= length), cut.FrameCount);
        }
        // Before the first block there is nothing to play.
        Assert.Null(InputReplay.Parse(file[..(blockEnds[0] - 1)], out problem));
        Assert.Contains("is cut short", problem, StringComparison.Ordinal);
    }

    [Fact]
    public void The_last_run_moves_to_previous_only_once_the_new_file_holds_its_first_records()
    {
        using var data = new TempFolder();
        Directory.CreateDirectory(data.File("replays"));
        File.WriteAllText(Last(data), "the last run");
        using var driver = GameDriver.Start(seed: 5);
        var engine = driver.Engine;
        var recorder = new InputRecorder(5, AdsFill.Fill, window: false, autoplay: false, dataFolder: true, prefs: null);
        using var flight = ReplayFlight.Begin(data.Path, recorder, engine.CreateLogger("Host"));
        Assert.NotNull(flight);
        recorder.Flight = flight;
        // Started, with its header written: the runs kept are as they were.
        Assert.Equal("the last run", File.ReadAllText(Last(data)));
        Assert.False(File.Exists(Previous(data)));
        Assert.False(flight.Published);

        recorder.BeginInput(engine);
        recorder.Capture(engine, 1f / 60f);
        // The first block is written at once and put on the disk by a worker, which then moves the runs on.
        flight.WaitForFlush();
        Assert.True(flight.Published);
        Assert.Equal("the last run", File.ReadAllText(Previous(data)));
        Assert.Null(ReplayFile.Read(File.ReadAllBytes(Last(data)), out var first));
        Assert.Equal((1, false), (first.Frames, first.Ended));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_pipe_where_the_new_file_goes_keeps_the_runs_before_and_says_the_input_is_not_kept()
    {
        using var data = new TempFolder();
        Directory.CreateDirectory(data.File("replays"));
        using (var p = Process.Start("mkfifo", [Last(data)])) p.WaitForExit();
        File.WriteAllText(Previous(data), "the run before");
        using var driver = GameDriver.Start(seed: 6);
        var engine = driver.Engine;
        var recorder = new InputRecorder(6, AdsFill.Fill, window: false, autoplay: false, dataFolder: true, prefs: null);
        Assert.Null(ReplayFlight.Begin(data.Path, recorder, engine.CreateLogger("Host")));
        Assert.Equal(FileKind.Fifo, FileProbe.KindOf(Last(data)));
        Assert.Equal("the run before", File.ReadAllText(Previous(data)));
        Assert.Contains(engine.LogBook.Snapshot(), l => l.Message.Contains("this run's input is not kept", StringComparison.Ordinal) && l.Message.Contains("named pipe", StringComparison.Ordinal));
        Assert.Equal(2, Directory.GetFileSystemEntries(data.File("replays")).Length); // no temp file left
    }

    [Fact]
    public void Writing_the_blocks_allocates_nothing_in_steady_state()
    {
        using var data = new TempFolder();
        using var driver = GameDriver.Start(seed: 7);
        var engine = driver.Engine;
        var recorder = new InputRecorder(7, AdsFill.Fill, window: false, autoplay: false, dataFolder: true, prefs: null);
        using var flight = ReplayFlight.Begin(data.Path, recorder, engine.CreateLogger("Host"), TimeSpan.Zero);
        recorder.Flight = flight;
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                recorder.BeginInput(engine);
                engine.Input.SetPointer(new(i % 900, 700), false, false, true);
                recorder.Capture(engine, 1f / 60f + (i % 3) * 0.001f);
            }
        }
        Frames(200); // the buffer grows and the file is published
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(500); // a block written and put on the disk in every one of them
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(flight!.Finish(recorder));
        Assert.Null(ReplayFile.Read(File.ReadAllBytes(Last(data)), out var c));
        Assert.Equal(700, c.Frames);
    }
}
