using System.IO.Compression;
using System.Text;
using System.Text.RegularExpressions;
using Tallyshot.Desktop.Cli;
using Tallyshot.Desktop.Host.Replay;
using Xunit;

namespace Tallyshot.Desktop.Tests;

/// <summary>
/// One of the runs kept in replays/ (see the README there): a headless autoplay run of 30,000
/// frames, its replay, the --summary line it printed and its --dump (gzipped). Played again by
/// the game as it is now, it must end the same: the same summary line and the same dump, byte
/// for byte. The game plays as it did when they were recorded.
/// </summary>
internal static partial class RecordedRun
{
    public const int Frames = 30000;

    /// <summary>The seeds recorded, each with every ads fill.</summary>
    public static TheoryData<long> Seeds => [3, 7, 12];

    static readonly TimeSpan RunTimeout = TimeSpan.FromMinutes(5);
    static string Folder => Path.Combine(AppContext.BaseDirectory, "replays");

    /// <summary>Plays the stored run of this seed and fill with --replay and compares how it ended with what was stored.</summary>
    public static void PlaysAsRecorded(long seed, AdsFill fill)
    {
        string name = $"seed{seed}-{fill.ToString().ToLowerInvariant()}";
        string replay = Path.Combine(Folder, name + ".tsreplay");

        // The file is the run the table names: whole, of the built-in player, with this seed and
        // fill, started in a fresh data folder (no stored progress to start from).
        Assert.Null(ReplayFile.Read(File.ReadAllBytes(replay), out var recorded));
        Assert.Equal((seed, fill, Frames, true, 0), (recorded.Seed, recorded.Ads, recorded.Frames, recorded.Ended, recorded.Prefs.Length));
        Assert.True((recorded.Flags & ReplayFormat.FlagAutoplay) != 0, $"{name} was not played by the built-in player");

        using var data = new TempFolder();
        string dump = data.File("played.dump.json");
        using var game = GameProcess.Start(data.Path, "--replay", replay, "--headless", "--summary", "--dump", dump, "--data-dir", data.Path);
        Assert.True(game.WaitForExit(RunTimeout), $"{name} did not end within {RunTimeout}");
        // Status 1 is the replay's own end check (the dump's checksum is not the recorded one):
        // the run was played and dumped, so the dump below shows where it went another way.
        Assert.True(game.ExitCode is 0 or 1, $"{name}: exit {game.ExitCode}: {game.Stderr}");

        CompareDumps(name, StoredDump(name), File.ReadAllBytes(dump));
        string storedSummary = File.ReadAllText(Path.Combine(Folder, name + ".summary.json"), Encoding.UTF8);
        Assert.Equal(GameFields(storedSummary), GameFields(game.Stdout));
        Assert.True(game.ExitCode == 0, $"{name}: exit {game.ExitCode}: {game.Stderr}");
    }

    /// <summary>
    /// The summary line, as printed, without allocatedBytes: the managed bytes the frame loop
    /// allocated depend on the runtime (its allocation contexts, the JIT's own objects), and two
    /// runs of one seed differ there and nowhere else. The line holds no timings and no memory
    /// held (the log has those), so every other field, its order and its spelling are compared.
    /// </summary>
    static string GameFields(string output)
    {
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines);
        Assert.Matches(AllocatedBytes(), line);
        return AllocatedBytes().Replace(line, "");
    }

    [GeneratedRegex("\"allocatedBytes\":[0-9]+,")]
    private static partial Regex AllocatedBytes();

    static byte[] StoredDump(string name)
    {
        using var file = File.OpenRead(Path.Combine(Folder, name + ".dump.json.gz"));
        using var gzip = new GZipStream(file, CompressionMode.Decompress);
        using var bytes = new MemoryStream();
        gzip.CopyTo(bytes);
        return bytes.ToArray();
    }

    /// <summary>Byte for byte; on a difference, the first line that differs, and the played dump kept for a diff.</summary>
    static void CompareDumps(string name, byte[] stored, byte[] played)
    {
        if (stored.AsSpan().SequenceEqual(played)) return;
        string kept = Path.Combine(Path.GetTempPath(), $"tallyshot-played-{name}.dump.json");
        File.WriteAllBytes(kept, played);
        var a = Encoding.UTF8.GetString(stored).Split('\n');
        var b = Encoding.UTF8.GetString(played).Split('\n');
        int line = 0;
        while (line < a.Length && line < b.Length && a[line] == b[line]) line++;
        string At(string[] lines) => line < lines.Length ? lines[line] : "(the dump ends)";
        Assert.Fail($"{name}: the dump differs from the stored one at line {line + 1} (the played one is kept in {kept}):\n" +
            $"stored: {At(a)}\nplayed: {At(b)}");
    }
}
