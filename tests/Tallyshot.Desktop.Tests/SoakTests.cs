using System.Globalization;
using System.Text.Json;
using Tallyshot.Desktop.Cli;
using Tallyshot.Desktop.Host;
using Tallyshot.Desktop.Host.Logging;
using Tallyshot.Desktop.Host.Replay;
using Tallyshot.Desktop.Host.Run;
using Tallyshot.Game.Shared;
using Xunit;
using Xunit.Abstractions;

namespace Tallyshot.Desktop.Tests;

/// <summary>
/// The built-in player plays the executable's headless run with the flaky sponsor network level
/// after level. Nothing may fail; at every level's start the live objects and the heap after a
/// full collection are back where they were (the most over the last starts within 10% of the most
/// over the first ones; the input recording and the kept number texts, which grow with the play by
/// design up to their caps, are told apart); every level's payout, every video's reward and every money bundle is in
/// the balance; and the log folder stays within its cap. The long form (bench/soak) plays 1,000
/// levels; TALLYSHOT_SOAK_LEVELS sets the count.
/// </summary>
[Collection(HeapQuietCollection.Name)]
public sealed class SoakTests(ITestOutputHelper output)
{
    const int ShortLevels = 20;
    /// <summary>How much the objects or the heap at a level's start may rise over the run.</summary>
    const double Growth = 0.10;

    [Fact]
    public void Level_after_level_nothing_fails_nothing_grows_and_every_payout_is_in_the_balance()
    {
        int levels = int.TryParse(Environment.GetEnvironmentVariable("TALLYSHOT_SOAK_LEVELS"), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : ShortLevels;
        using var data = new TempFolder();
        var probe = new SoakProbe();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var (code, summary, stderr) = SoakRun.Play(data.Path, probe, "--levels", levels.ToString(CultureInfo.InvariantCulture));
        clock.Stop();
        Assert.True(code == 0, $"exit {code}: {stderr}");

        var starts = probe.Starts;
        int window = Math.Min(100, Math.Max(3, levels / 5));
        int firstObjects = starts.Take(window).Max(s => s.Objects), lastObjects = starts.TakeLast(window).Max(s => s.Objects);
        long firstHeap = starts.Take(window).Max(s => s.GameHeapBytes), lastHeap = starts.TakeLast(window).Max(s => s.GameHeapBytes);
        long firstWhole = starts.Take(window).Max(s => s.HeapBytes), lastWhole = starts.TakeLast(window).Max(s => s.HeapBytes);
        long logBytes = Directory.EnumerateFiles(data.File("logs")).Sum(f => new FileInfo(f).Length);
        int errors = summary.GetProperty("errors").GetInt32();
        var ledger = probe.Ledger;
        output.WriteLine($"soak: {levels} levels ended (won {summary.GetProperty("levelsWon").GetInt32()}, lost {summary.GetProperty("levelsLost").GetInt32()}), " +
                         $"reached level {summary.GetProperty("level").GetInt32()}, {summary.GetProperty("frames").GetInt32()} frames in {clock.Elapsed.TotalSeconds:0} s; errors {errors}");
        output.WriteLine($"soak: objects at a level's start: most over the first {window} {firstObjects}, over the last {window} {lastObjects} ({Change(firstObjects, lastObjects)})");
        output.WriteLine($"soak: heap after a full collection at a level's start, less the input recording and the kept number texts: most over the first {window} {Mib(firstHeap)}, over the last {window} {Mib(lastHeap)} ({Change(firstHeap, lastHeap)})");
        output.WriteLine($"soak: the whole heap (the recording grows with the frames up to {Mib(ReplayFormat.MaxFrameBytes)}, the number texts with the balance up to {NumberNames.LargestKept}): " +
                         $"{Mib(firstWhole)}, then {Mib(lastWhole)} ({Change(firstWhole, lastWhole)}); at the last start the recording {Mib(starts[^1].RecordingBytes)}, the number texts {Mib(starts[^1].KeptTextBytes)}");
        output.WriteLine($"soak: coins: balance {summary.GetProperty("score").GetInt32()}, account {ledger.Expected} (payouts {ledger.Payouts}, video rewards {ledger.VideoRewards} in {ledger.VideoLevels} levels, {ledger.BundlesPicked} money bundles); mismatches {ledger.Mismatches.Count}");
        output.WriteLine($"soak: log folder {logBytes} bytes (cap {LogFileLimits.DefaultKeptFiles} x {LogFileLimits.DefaultSizeCapBytes})");
        foreach (var zone in probe.EndZones.Where(z => z.Level is 1 or 10 or 100 or 1000))
            output.WriteLine($"soak: level {zone.Level} end zone: {zone.Objects} objects, {zone.MedianMicros:0} µs a frame (median of {zone.Frames})");

        // The same figures in one line for the figure scripts.
        output.WriteLine("soak-figures: " + JsonSerializer.Serialize(new
        {
            levels, won = summary.GetProperty("levelsWon").GetInt32(), lost = summary.GetProperty("levelsLost").GetInt32(),
            frames = summary.GetProperty("frames").GetInt32(), seconds = Math.Round(clock.Elapsed.TotalSeconds), errors, window,
            firstObjects, lastObjects, firstHeap, lastHeap, firstWhole, lastWhole, mismatches = ledger.Mismatches.Count,
            balance = summary.GetProperty("score").GetInt32(), account = ledger.Expected, logBytes,
        }));
        if (Environment.GetEnvironmentVariable("TALLYSHOT_SOAK_EACH") is not null)
            foreach (var s in starts) output.WriteLine($"soak: start {s.Attempt}: level {s.Level}, frame {s.Frame}, {s.Objects} objects, heap {s.HeapBytes} (recording {s.RecordingBytes}, number texts {s.KeptTextBytes}), balance {s.Score}");
        Assert.Equal(0, errors);
        Assert.Equal(levels, starts.Count);
        Assert.Empty(ledger.Mismatches);
        // The last level's reload ends the run: its payout is checked in the balance the run ended on.
        Assert.Equal(levels - 1, ledger.Reloads);
        Assert.Equal(ledger.Expected, summary.GetProperty("score").GetInt32());
        Assert.True(lastObjects <= firstObjects * (1 + Growth), $"objects at a level's start grew from {firstObjects} to {lastObjects}");
        Assert.True(lastHeap <= firstHeap * (1 + Growth), $"the heap at a level's start grew from {Mib(firstHeap)} to {Mib(lastHeap)}");
        Assert.True(logBytes <= LogFileLimits.DefaultKeptFiles * (LogFileLimits.DefaultSizeCapBytes + 64 * 1024), $"the log folder holds {logBytes} bytes");
    }

    static string Change(double first, double last) => (last / first - 1).ToString("+0.0%;-0.0%", CultureInfo.InvariantCulture);
    static string Mib(long bytes) => (bytes / 1048576.0).ToString("0.0 MiB", CultureInfo.InvariantCulture);
}

/// <summary>The executable's headless autoplay run with the flaky sponsor network, in this process, watched by a <see cref="SoakProbe"/>.</summary>
internal static class SoakRun
{
    public static (int Code, JsonElement Summary, string Stderr) Play(string dataFolder, SoakProbe probe, params string[] more) =>
        Play(dataFolder, probe, null, more);

    /// <param name="stopWhen">Checked after each of the probe's looks; true stops the run after that frame.</param>
    public static (int Code, JsonElement Summary, string Stderr) Play(string dataFolder, SoakProbe probe, Func<bool>? stopWhen, params string[] more)
    {
        var parsed = CommandLine.Parse(["--headless", "--autoplay", "--seed", "7", "--ads", "flaky", "--data-dir", dataFolder, "--summary", .. more]);
        Assert.Null(parsed.Error);
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        using var stop = new StopSignal();
        void Watch(Tallyshot.Platform.Engine engine)
        {
            probe.BeforeFrame(engine);
            if (stopWhen?.Invoke() == true) stop.Request();
        }
        var host = new DesktopHost(parsed.Options!, stdout, stderr, stop) { BeforeFrame = Watch };
        probe.RecordingBytes = () => host.RecordingBytes;
        int code = host.Run();
        var text = stdout.ToString();
        var summary = text.Length > 0 ? JsonDocument.Parse(text).RootElement.Clone() : default;
        return (code, summary, stderr.ToString());
    }
}
