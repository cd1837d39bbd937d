/*
 * Records the game's input, plays it back and compares summaries, dumps and kept files. Most tests
 * run the whole command line in-process through InProcessRun; others drive InputRecorder and
 * InputReplay directly with a GameDriver. For the refused files, SmallReplay makes a valid
 * recording, the offset helpers find its fields and Broken damages it in one named way, often
 * through Forged, which rewrites the checksums so that the reader gets as far as the damage.
 * Recording a frame goes in a fixed order: BeginInput, the input, Capture, then the engine's
 * frame. Playing goes Apply, then the frame.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tallyshot.Desktop.Cli;
using Tallyshot.Desktop.Host.Replay;
using Tallyshot.Desktop.Host.Run;
using Tallyshot.Game.Hosting;
using Tallyshot.Platform;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Input;
using Xunit;
using Xunit.Abstractions;

namespace Tallyshot.Desktop.Tests;

/// <summary>
/// A run recorded with --record and played again with --replay is the same game: the same summary
/// and the same scene dump, byte for byte (in the window too: the window tests' project plays one);
/// a broken replay file is refused before the first frame.
/// </summary>
[Collection(InProcessCollection.Name)]
public sealed class ReplayTests(ITestOutputHelper output)
{
    /// <summary>
    /// Invariant digits keep the arguments the same whatever the machine's culture is.
    /// </summary>
    static string I(long n) => n.ToString(CultureInfo.InvariantCulture);

    static (int Code, string Stdout, string Stderr) Host(string[] args, Action<Engine>? beforeFrame = null) => InProcessRun.Host(args, beforeFrame);
    static string GameSummary(string line) => InProcessRun.GameSummary(line);
    /// <summary>
    /// Callers rest on the default seed 7: the idle run passes the same number to differ only in
    /// its input, and the forged replay flips a bit of it.
    /// </summary>
    static (string Summary, string Dump) Record(TempFolder data, string replay, int frames, long seed = 7) => InProcessRun.Record(data, replay, frames, seed);

    [Fact]
    public void A_recorded_autoplay_run_of_several_levels_replays_headless_to_the_same_summary_and_dump()
    {
        using var data = new TempFolder();
        using var files = new TempFolder();
        var replay = files.File("run.tsreplay");
        var recorded = Record(data, replay, frames: 10800);
        output.WriteLine(recorded.Summary);
        using (var doc = JsonDocument.Parse(recorded.Summary))
        {
            var r = doc.RootElement;
            int levels = r.GetProperty("levelsWon").GetInt32() + r.GetProperty("levelsLost").GetInt32();
            Assert.True(levels >= 3, $"the run should play several levels, not {levels}");
        }
        long size = new FileInfo(replay).Length;
        // 10800 frames at 60 a second are 180 seconds, three minutes, hence the division by 3.
        output.WriteLine($"replay: {size} bytes for 10800 frames, {size / 3.0:0} bytes a minute at 60 frames a second");

        // The data folder now holds the progress the run made; the replay starts from what the recorded run found.
        var prefsAfterRun = File.ReadAllBytes(data.File("prefs.json"));
        var dump = files.File("replayed.json");
        // Neither a seed nor --autoplay is given, so both the seed and the input have to come from
        // the file. The folder is the one the recorded run has since changed, so a replay that
        // took its starting progress from there would begin elsewhere than the recording did.
        var (code, stdout, stderr) = Host(["--headless", "--replay", replay, "--data-dir", data.Path, "--dump", dump, "--summary"]);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        Assert.Equal(GameSummary(recorded.Summary), GameSummary(stdout.Trim()));
        Assert.Equal(recorded.Dump, File.ReadAllText(dump));
        // Watching a replay changes nothing of the player's own.
        Assert.Equal(prefsAfterRun, File.ReadAllBytes(data.File("prefs.json")));
        // The kept file, written as the run went, holds the same recording in blocks of its own.
        Assert.Null(ReplayFile.Read(File.ReadAllBytes(replay), out var asked));
        // Read returns null when it finds no problem and hands the content out through its second
        // argument.
        Assert.Null(ReplayFile.Read(File.ReadAllBytes(data.File("replays", "last.tsreplay")), out var kept));
        Assert.True(kept.Ended);
        // The two files are compared by what was read from them, not byte by byte, because the
        // same frames may be split into blocks differently.
        Assert.Equal((asked.Seed, asked.Frames, asked.EndCheck, asked.Flags), (kept.Seed, kept.Frames, kept.EndCheck, kept.Flags));
        Assert.Equal(asked.Prefs, kept.Prefs);
        Assert.Equal(asked.Records, kept.Records);

        // The same seed with nobody playing is another game: the replay's input is what made this one.
        var idle = files.File("idle.json");
        using var empty = new TempFolder();
        // If dumps came out alike whatever the input was, the comparison above would prove
        // nothing. This run has the same seed and length but no player, and has to end
        // differently.
        var (idleCode, _, idleErr) = Host(["--headless", "--ads", "flaky", "--seed", "7", "--frames", "10800", "--data-dir", empty.Path, "--dump", idle]);
        Assert.True(idleCode == 0, idleErr);
        Assert.NotEqual(recorded.Dump, File.ReadAllText(idle));
    }

    [Fact]
    public void The_data_folder_keeps_the_input_of_the_last_two_runs_and_the_log_says_where()
    {
        using var data = new TempFolder();
        // Three runs go into one folder with seeds 1, 2 and 3. Afterwards last.tsreplay holds run
        // 3, previous.tsreplay holds run 2, and run 1 is gone. The bytes are taken after each run
        // because the next one replaces last.tsreplay.
        var runs = new List<byte[]>();
        for (int seed = 1; seed <= 3; seed++)
        {
            var (code, _, stderr) = Host(["--headless", "--autoplay", "--seed", I(seed), "--frames", "200", "--data-dir", data.Path]);
            Assert.True(code == 0, stderr);
            runs.Add(File.ReadAllBytes(data.File("replays", "last.tsreplay")));
        }
        Assert.Equal(runs[2], File.ReadAllBytes(data.File("replays", "last.tsreplay")));
        Assert.Equal(runs[1], File.ReadAllBytes(data.File("replays", "previous.tsreplay")));
        Assert.Equal(["last.tsreplay", "previous.tsreplay"], Directory.GetFiles(data.File("replays")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var log = File.ReadAllText(data.File("logs", "tallyshot.log"));
        Assert.Contains($"this run's input is kept in {data.File("replays", "last.tsreplay")}", log, StringComparison.Ordinal);

        // A kept run replays like one recorded on purpose, and a replay does not push out the runs kept.
        var (replayCode, _, replayErr) = Host(["--headless", "--replay", data.File("replays", "previous.tsreplay"), "--data-dir", data.Path]);
        Assert.True(replayCode == 0, replayErr);
        Assert.Equal(runs[2], File.ReadAllBytes(data.File("replays", "last.tsreplay")));
        Assert.Equal(runs[1], File.ReadAllBytes(data.File("replays", "previous.tsreplay")));
    }

    [Fact]
    public void The_palette_a_run_was_given_on_the_command_line_comes_back_in_its_replay()
    {
        using var data = new TempFolder();
        // Plays one run and returns its dump. The calls share the dump file, so the text is read
        // at once. They share the data folder too, so their order matters: the palette one run
        // stores is what the next one finds.
        string Dump(params string[] args)
        {
            var dump = data.File("dump.json");
            var (code, _, stderr) = Host([.. args, "--headless", "--data-dir", data.Path, "--dump", dump]);
            Assert.True(code == 0, stderr);
            return File.ReadAllText(dump);
        }
        var replay = data.File("safe.tsreplay");
        // The safe look is set over a stored normal one; the run after it starts from the stored safe one.
        var normal = Dump("--autoplay", "--seed", "5", "--frames", "400", "--palette", "normal");
        var safe = Dump("--autoplay", "--seed", "5", "--frames", "400", "--palette", "safe", "--record", replay);
        // If the palette did not show in the dump, the last comparison could not tell whether the
        // replay had restored it.
        Assert.NotEqual(normal, safe);
        Assert.Equal(PaletteLook.Safe, InputReplay.Read(replay, out _)!.Palette);
        // No --palette is passed here, so the safe look has to come out of the recording.
        Assert.Equal(safe, Dump("--replay", replay));
    }

    [Fact]
    public void A_folder_where_the_kept_run_goes_is_left_alone_and_named_in_the_log()
    {
        using var data = new TempFolder();
        // A folder under the file's own name cannot be written as a file, which makes keeping the
        // run fail while the rest of the data folder still works.
        Directory.CreateDirectory(data.File("replays", "last.tsreplay"));
        var (code, stdout, stderr) = Host(["--headless", "--autoplay", "--seed", "1", "--frames", "60", "--data-dir", data.Path, "--summary"]);
        // Played, but the replay it meant to keep was not kept: said, and the exit status says so.
        Assert.True(code == ExitCodes.NotSaved, stderr);
        Assert.Contains("\"notSaved\":[\"replay\"]", stdout, StringComparison.Ordinal);
        Assert.Contains("could not save: replay", stderr, StringComparison.Ordinal);
        Assert.True(Directory.Exists(data.File("replays", "last.tsreplay")));
        // The folder is not moved aside as an earlier recording would be.
        Assert.False(File.Exists(data.File("replays", "previous.tsreplay")));
        Assert.Contains("this run's input is not kept", File.ReadAllText(data.File("logs", "tallyshot.log")), StringComparison.Ordinal);
    }

    // ---- broken files -----------------------------------------------------------------------

    /// <summary>A small whole replay: a few frames with a press, a drag, a touch and a default-button press.</summary>
    static byte[] SmallReplay()
    {
        using var driver = GameDriver.Start(seed: 3);
        var engine = driver.Engine;
        // The starting progress is 11 bytes long. The offset helpers below have to step over it,
        // and the test that plays this file reads it back.
        var recorder = new InputRecorder(3, AdsFill.Flaky, window: false, autoplay: false, dataFolder: true, prefs: "{\"level\":2}"u8.ToArray());
        for (int i = 0; i < 6; i++)
        {
            // Capture comes after the frame's input and before the engine runs, so the record
            // holds what this frame is about to get. Frame 0 has no input, 1 presses at x 500, 2
            // drags to 520, 3 brings a touch, 4 presses the default button and 5 adds nothing. The
            // test that plays this file expects these numbers, so change both together.
            recorder.BeginInput(engine);
            if (i == 1) driver.PointerDown(new(500, 700));
            if (i == 2) driver.PointerMove(new(520, 700));
            if (i == 3) engine.Input.SetTouches([new Platform.Input.Touch(4, Platform.Input.TouchPhase.Began, new(10, 20))]);
            if (i == 4) engine.UI.PressDefaultButton();
            recorder.Capture(engine, 1f / 60f);
            driver.Frame();
        }
        return recorder.ToBytes();
    }

    /// <summary>
    /// The header as used here has the format version at byte 4, flags at 6, the seed from 8, the
    /// ads fill at 16, the length of the game version at 17 and its text from 18. Then come four
    /// bytes with the length of the progress, the progress itself and a four-byte checksum.
    /// </summary>
    static int VersionLength(byte[] b) => b[17];
    static int PrefsAt(byte[] b) => 18 + VersionLength(b);
    /// <summary>
    /// With a game version of 5 bytes and the small replay's 11 bytes of progress, the progress
    /// length is at 18 + 5 = 23, the checksum at 23 + 4 + 11 = 38 and the first block at 42.
    /// </summary>
    static int HeaderCheckAt(byte[] b) => PrefsAt(b) + 4 + BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(PrefsAt(b)));
    /// <summary>The first block of frame records (the small replay has one).</summary>
    static int BlockAt(byte[] b) => HeaderCheckAt(b) + 4;
    /// <summary>
    /// A block's head starts with its kind, followed by the frame count at 1 and the length of its
    /// data at 5; the records come after the head.
    /// </summary>
    static int RecordsAt(byte[] b) => BlockAt(b) + ReplayFormat.BlockHeadBytes;
    /// <summary>
    /// Counted from the back, so it holds only while nothing follows the end record.
    /// </summary>
    static int EndAt(byte[] b) => b.Length - ReplayFormat.EndRecordBytes;

    /// <summary>Changes the file and writes fresh checksums (the header's, each block's, the end's), as a made-up file would have.</summary>
    static byte[] Forged(byte[] b, Action<byte[]> change)
    {
        // The change is made on a copy, so the caller's good bytes stay as they were. The
        // checksums come last because they have to cover the change.
        var copy = (byte[])b.Clone();
        change(copy);
        return Resealed(copy);
    }

    /// <summary>
    /// Writes the checksums into the given array from front to back and returns that same array.
    /// The order counts: the end's checksum covers everything before it, the header's and the
    /// blocks' checksums included.
    /// </summary>
    static byte[] Resealed(byte[] b)
    {
        var s = b.AsSpan();
        int at = HeaderCheckAt(b);
        // If the progress length puts the checksum outside the file, there is no place to write it
        // and the bytes go back as they are.
        if (at < 0 || at + 4 > b.Length) return b;
        BinaryPrimitives.WriteUInt32LittleEndian(s[at..], Crc32.Of(s[..at]));
        at += 4;
        // Steps from block to block by the lengths they state, and stops at the first byte that
        // does not start a block of frames, which in a whole file is the end record.
        while (at < b.Length && b[at] == ReplayFormat.FramesBlock)
        {
            // Read unsigned into a long, so the sum on the next line cannot overflow. A stated
            // length of 2147483647 stays a large positive number, is seen to pass the end of the
            // file, and the sealing stops there.
            long d = BinaryPrimitives.ReadUInt32LittleEndian(s[(at + 5)..]);
            if (at + ReplayFormat.BlockHeadBytes + d + 4 > b.Length) return b;
            int end = at + ReplayFormat.BlockHeadBytes + (int)d;
            // The checksum covers the block's head and data and stands right behind them.
            BinaryPrimitives.WriteUInt32LittleEndian(s[end..], Crc32.Of(s[at..end]));
            at = end + 4;
        }
        // The end's checksum is at byte 11 of its record and covers the whole file up to there.
        // Bytes behind the record do not prevent this, which the case with one byte after the end
        // needs.
        if (at + ReplayFormat.EndRecordBytes <= b.Length) BinaryPrimitives.WriteUInt32LittleEndian(s[(at + 11)..], Crc32.Of(s[..(at + 11)]));
        return b;
    }

    static byte[] Broken(string kind)
    {
        var good = SmallReplay();
        // The cases made with Forged get new checksums as far as their lengths allow, so the
        // reader meets the named fault and not a mismatch. The cut and flipped cases keep the old
        // ones, since lost bytes or a mismatch is the fault they stand for. The added empty block
        // is 13 bytes: its kind, then four each for count, length and checksum.
        return kind switch
        {
            "empty" => [],
            "cut in its header" => good[..(HeaderCheckAt(good) - 3)],
            "cut before its first frames" => good[..(RecordsAt(good) + 2)],
            "wrong magic" => Forged(good, b => b[0] = (byte)'X'),
            "older format version" => Forged(good, b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(4), 1)),
            "newer format version" => Forged(good, b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(4), 3)),
            "other game version" => Forged(good, b => b[18] ^= 0x01),
            "flipped bit in the header" => good.Select((x, i) => i == PrefsAt(good) + 5 ? (byte)(x ^ 0x10) : x).ToArray(),
            "flipped bit in a block" => good.Select((x, i) => i == RecordsAt(good) + 1 ? (byte)(x ^ 0x10) : x).ToArray(),
            "flipped bit in the end" => good.Select((x, i) => i == EndAt(good) + 8 ? (byte)(x ^ 0x10) : x).ToArray(),
            "huge frame count" => Forged(good, b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(BlockAt(b) + 1), int.MaxValue)),
            "more frames than bytes" => Forged(good, b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(BlockAt(b) + 1), 1000)),
            "huge block length" => Forged(good, b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(BlockAt(b) + 5), int.MaxValue)),
            "an empty block" => Forged([.. good[..BlockAt(good)], .. new byte[] { ReplayFormat.FramesBlock, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, .. good[BlockAt(good)..]], _ => { }),
            "huge progress length" => Forged(good, b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(PrefsAt(b)), uint.MaxValue)),
            "unknown flags" => Forged(good, b => b[7] = 0x80),
            "the old cut flag in the header" => Forged(good, b => b[6] |= 4),
            "unknown ads fill" => Forged(good, b => b[16] = 9),
            // Every bit of a record's first byte means something now: a command list the record does not hold.
            "unknown record bits" => Forged(good, b => b[RecordsAt(b)] |= 0x80),
            "unknown block kind" => Forged(good, b => b[BlockAt(b)] = (byte)'X'),
            "unknown end flags" => Forged(good, b => b[EndAt(b) + 5] = 0x80),
            "an end that counts other frames" => Forged(good, b => b[EndAt(b) + 1] ^= 0x01),
            "bytes after its end" => Forged([.. good, 0], _ => { }),
            "garbage after the magic" => [.. "TSRP"u8, .. new byte[] { (byte)ReplayFormat.Version, 0 }, .. Enumerable.Range(0, 300).Select(i => (byte)(i * 37 + 11))],
            "garbage" => Enumerable.Range(0, 4096).Select(i => (byte)(i * 131 + 7)).ToArray(),
            _ => throw new ArgumentException(kind),
        };
    }

    /// <summary>
    /// The expected words tell which check refused the file, so a case caught by a different check
    /// fails. Flags are two bytes, low byte first: the value 4 set in byte 6 is reported as 0x0004.
    /// The block kind 0x58 is the letter X that Broken writes.
    /// </summary>
    [Theory]
    [InlineData("empty", "is not a Tallyshot replay")]
    [InlineData("cut in its header", "is cut short (in its header)")]
    [InlineData("cut before its first frames", "is cut short (it ends before its first frames)")]
    [InlineData("wrong magic", "is not a Tallyshot replay")]
    [InlineData("older format version", "another version of the format (1; this game reads 2)")]
    [InlineData("newer format version", "another version of the format (3; this game reads 2)")]
    [InlineData("other game version", "was recorded by another version of Tallyshot")]
    [InlineData("flipped bit in the header", "its header's checksum does not match")]
    [InlineData("flipped bit in a block", "the checksum of its block 1 does not match")]
    [InlineData("flipped bit in the end", "is damaged (its checksum does not match)")]
    [InlineData("huge frame count", "claims 2147483647 frames in")]
    [InlineData("more frames than bytes", "claims 1000 frames in")]
    [InlineData("huge block length", "impossible length of its frames")]
    [InlineData("an empty block", "claims 0 frames in 0 bytes")]
    [InlineData("huge progress length", "bad length of its starting progress")]
    [InlineData("unknown flags", "unknown header flags")]
    [InlineData("the old cut flag in the header", "unknown header flags (0x0004)")]
    [InlineData("unknown ads fill", "unknown ads fill")]
    [InlineData("unknown record bits", "bad record at frame 1: ")]
    [InlineData("unknown block kind", "has an unknown block (0x58) after 0 blocks")]
    [InlineData("unknown end flags", "unknown end flags")]
    [InlineData("an end that counts other frames", "an end that counts other frames than its blocks hold")]
    [InlineData("bytes after its end", "has bytes after its end")]
    [InlineData("garbage after the magic", "has a bad game version field")]
    [InlineData("garbage", "is not a Tallyshot replay")]
    public void A_broken_replay_is_refused_with_one_line_and_status_2_before_the_first_frame(string kind, string problem)
    {
        using var data = new TempFolder();
        var file = data.File("broken.tsreplay");
        File.WriteAllBytes(file, Broken(kind));
        var dump = data.File("dump.json");
        var (code, stdout, stderr) = Host(["--headless", "--replay", file, "--data-dir", data.Path, "--dump", dump, "--summary"]);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        // Empty pieces are dropped, so the newline that ends the message does not count as a
        // second line.
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, stderr);
        Assert.StartsWith($"tallyshot: --replay: '{file}' ", lines[0], StringComparison.Ordinal);
        Assert.Contains(problem, lines[0], StringComparison.Ordinal);
        // Nothing was played: no dump, no log of a started game, nothing kept in replays/.
        Assert.False(File.Exists(dump));
        Assert.False(Directory.Exists(data.File("replays")));
        Assert.False(File.Exists(data.File("logs", "tallyshot.log")));
    }

    [Theory]
    [InlineData("missing", "is not there")]
    [InlineData("folder", "not a regular file")]
    public void A_replay_that_is_not_a_readable_file_is_refused_with_status_2(string kind, string problem)
    {
        using var data = new TempFolder();
        var path = data.File("r.tsreplay");
        // For "missing" nothing is created, and the path leads nowhere.
        if (kind == "folder") Directory.CreateDirectory(path);
        var (code, stdout, stderr) = Host(["--headless", "--replay", path, "--data-dir", data.Path]);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Contains(problem, stderr, StringComparison.Ordinal);
        // An exception's text in the output would mean the failure was passed on raw and not put
        // into words for the player.
        Assert.DoesNotContain("Exception", stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void A_replay_that_goes_another_way_than_its_recording_does_not_pass_for_success()
    {
        using var data = new TempFolder();
        var replay = data.File("run.tsreplay");
        // Recorded with the default seed 7; flipping the lowest bit of byte 8 below turns it into
        // 6.
        Record(data, replay, frames: 900);
        // Another seed under the same input (the checksum made to fit): a whole, readable file of another game.
        var forged = Forged(File.ReadAllBytes(replay), b => b[8] ^= 0x01);
        File.WriteAllBytes(replay, forged);
        var (code, stdout, stderr) = Host(["--headless", "--replay", replay, "--data-dir", data.Path, "--summary"]);
        // The status is 1 and not 2 because the file was accepted and all its 900 frames were
        // played; only the outcome differs.
        Assert.Equal(1, code);
        Assert.Contains("\"frames\":900", stdout, StringComparison.Ordinal);
        Assert.Equal("tallyshot: the replay went another way than the recorded run (this build or its input differs; see the log)", stderr.Trim());
    }

    [Fact]
    public void A_recording_stops_at_its_size_limit_and_what_it_kept_still_plays()
    {
        using var driver = GameDriver.Start(seed: 2);
        var engine = driver.Engine;
        // 300 touches are more than the 255 a record can hold, so the touch part of the records is
        // as large as it gets.
        var many = Enumerable.Range(0, 300).Select(i => new Platform.Input.Touch(i, Platform.Input.TouchPhase.Moved, new(i, i))).ToArray();
        engine.Input.SetTouches(many);
        var recorder = new InputRecorder(2, AdsFill.Fill, window: true, autoplay: false, dataFolder: true, prefs: null);
        // As many frames as would fit if each record had the largest size, and 50 more, so the
        // limit is reached before the loop ends.
        int frames = ReplayFormat.MaxFrameBytes / ReplayFormat.MaxRecordBytes + 50;
        for (int i = 0; i < frames; i++)
        {
            recorder.BeginInput(engine);
            // The position changes from one frame to the next, and so does the frame time below,
            // which runs from 0.020 to 0.026 seconds and round again; the records therefore have
            // to carry both. The touches stay as set above, since the engine runs no frame in this
            // loop.
            engine.Input.SetPointer(new(i % 1000, 5), false, false, true);
            recorder.Capture(engine, 0.02f + (i % 7) * 0.001f);
        }
        Assert.True(recorder.Cut);
        // Every record here is as large as a record with 255 touches, a position and a frame time
        // gets: records are kept while one of the largest still fits.
        const int record = 1 + 8 + 4 + 1 + 255 * ReplayFormat.TouchBytes;
        // The whole division counts the records after which a largest one still fits, and one more
        // is then kept. With a limit of 100, a largest record of 10 and records of 8, that is 90 /
        // 8 = 11, plus 1 = 12 records in 96 bytes; after those, fewer than 10 bytes are left.
        Assert.Equal((ReplayFormat.MaxFrameBytes - ReplayFormat.MaxRecordBytes) / record + 1, recorder.Frames);
        Assert.InRange(recorder.Frames, frames - 60, frames - 30);
        // The last record was started with room for a largest one, so the total ends less than one
        // largest record below the limit and not above it.
        Assert.InRange(recorder.FrameBytes, ReplayFormat.MaxFrameBytes - ReplayFormat.MaxRecordBytes, ReplayFormat.MaxFrameBytes);

        var replay = InputReplay.Parse(recorder.ToBytes(), out string? problem);
        Assert.True(replay is not null, problem);
        // Being cut does not make the file incomplete: it still has its end record, which says
        // that the limit was the reason.
        Assert.True(replay.Cut && replay.CutAtLimit && replay.Ended && replay.RecordedInWindow);
        Assert.Equal(recorder.Frames, replay.FrameCount);
        while (replay.HasNext) replay.Apply(engine);
        // The touches past what a frame's record holds are not kept: 255 of them are.
        Assert.Equal(255, engine.Input.AllTouches.Length);
    }

    [Fact]
    public void The_small_replay_the_broken_cases_start_from_is_itself_played()
    {
        var replay = InputReplay.Parse(SmallReplay(), out string? problem);
        Assert.True(replay is not null, problem);
        Assert.Equal((3L, AdsFill.Flaky, 6), (replay.Seed, replay.Ads, replay.FrameCount));
        Assert.Equal("{\"level\":2}", Encoding.UTF8.GetString(replay.Prefs));

        using var driver = GameDriver.Start(seed: 3);
        var engine = driver.Engine;
        // Taken before playing, because only the increase belongs to the replay.
        int pressesBefore = engine.UI.DefaultButtonPresses;
        var seen = new List<(bool Down, bool Held, float X, int Touches)>();
        while (replay.HasNext)
        {
            // Apply puts the recorded input into the engine and returns the recorded frame time,
            // which the frame then has to run with.
            driver.Frame(replay.Apply(engine));
            seen.Add((false, engine.Input.PointerHeld, engine.Input.PointerPosition.X, engine.Input.TouchCount));
        }
        Assert.Equal(1, engine.UI.DefaultButtonPresses - pressesBefore);
        // 540 is where the pointer stands before any input. The press moves it to 500 and the drag
        // to 520, where it stays. It counts as held from the press on, because no release was
        // recorded.
        Assert.Equal([540f, 500f, 520f, 520f, 520f, 520f], seen.Select(s => s.X));
        Assert.Equal([false, true, true, true, true, true], seen.Select(s => s.Held));
        Assert.Equal(1, seen[3].Touches);
        // Going on past the last frame is an error, not a frame without input, so callers have to
        // ask HasNext first.
        Assert.Throws<InvalidOperationException>(() => replay.Apply(engine));
    }

    /// <summary>A short recording whose frames carry interface commands: the keys' and a gamepad's focus moves and presses.</summary>
    static byte[] CommandReplay(UICommand[][] frames)
    {
        using var driver = GameDriver.Start(seed: 4);
        var engine = driver.Engine;
        var recorder = new InputRecorder(4, AdsFill.None, window: true, autoplay: false, dataFolder: true, prefs: null);
        foreach (var commands in frames)
        {
            recorder.BeginInput(engine);
            // A command the engine turned down would be missing from the recording, so it is
            // noticed here and not in a later comparison.
            foreach (var c in commands) Assert.True(engine.Input.AddCommand(c));
            recorder.Capture(engine, 1f / 60f);
            driver.Frame();
        }
        return recorder.ToBytes();
    }

    [Fact]
    public void Focus_moves_presses_and_cancels_are_kept_in_order_and_played_again_as_the_engine_got_them()
    {
        // The frames hold one command, none and several, so the test sees both that the order
        // within a frame is kept and that an empty frame does not repeat the one before it.
        UICommand[][] frames =
        [
            [UICommand.Next],
            [],
            [UICommand.Down, UICommand.Left, UICommand.Submit],
            [UICommand.Cancel],
            [UICommand.Previous, UICommand.Up, UICommand.Right],
        ];
        var replay = InputReplay.Parse(CommandReplay(frames), out string? problem);
        Assert.True(replay is not null, problem);
        using var driver = GameDriver.Start(seed: 4);
        var engine = driver.Engine;
        var played = new List<UICommand[]>();
        while (replay.HasNext)
        {
            float dt = replay.Apply(engine);
            // Copied after Apply and before the frame runs, so the comparison is with the input as
            // the replay handed it in.
            played.Add(engine.Input.Commands.ToArray());
            driver.Frame(dt);
        }
        Assert.Equal(frames, played);
        // The engine carried them out: the focus moved and its ring shows.
        Assert.True(engine.UI.Focus.RingShown);
    }

    /// <summary>
    /// The offset counts from the start of the first record, whose good bytes 1 and 2 are a count
    /// of one and the command Next. Setting the count to 0 gives an empty list, while 0 or 9 in
    /// place of Next is a command the format does not know.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "an empty command list")]
    [InlineData(1, InputState.MaxCommands + 1, "more interface commands than a frame holds")]
    [InlineData(2, 0, "an unknown interface command")]
    [InlineData(2, 9, "an unknown interface command")]
    public void A_record_with_a_bad_command_list_is_refused(int offset, int value, string problem)
    {
        // The first record is the bits (commands only), the count, then the commands.
        var good = CommandReplay([[UICommand.Next], []]);
        var bad = Forged(good, b => b[RecordsAt(b) + offset] = (byte)value);
        // Any other bit here would mean further fields in the record, and the count might no
        // longer be at offset 1. This checks the layout that the offsets above rest on.
        Assert.Equal(ReplayFormat.HasCommands, good[RecordsAt(good)]);
        Assert.Null(InputReplay.Parse(bad, out string? why));
        Assert.Equal("has a bad record at frame 1: " + problem, why);
    }
}
