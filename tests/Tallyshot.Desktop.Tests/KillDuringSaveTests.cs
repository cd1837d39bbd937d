using System.Globalization;
using System.Text.Json;
using Tallyshot.Platform.Storage;
using Xunit;
using Xunit.Abstractions;

namespace Tallyshot.Desktop.Tests;

/// <summary>
/// The game killed outright (SIGKILL: no handler, no flush, no exit save) at random moments while
/// the built-in player wins levels, so the preferences are written again at every level's end.
/// Each round starts from what the last one left; after every kill the file must be a whole one:
/// it parses, it is the file from before the round (no save finished) or a newer whole save (the
/// level never goes back, no key is lost), the game never puts it aside as damaged, and the next
/// start plays on from exactly those values. Half the rounds are killed the moment a save's temp
/// file appears, to land inside the write; the others at a random moment after a save began. The long form (bench/crash-soak) runs 200 rounds;
/// TALLYSHOT_KILL_ROUNDS sets the count.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // SIGKILL is the POSIX signal
public sealed class KillDuringSaveTests(ITestOutputHelper output)
{
    const int ShortRounds = 16;
    /// <summary>Later levels are longer; past this one the chain starts again from a new player's file, so saves stay frequent.</summary>
    const int FreshPlayerAfterLevel = 12;
    /// <summary>The random part of a round's wait: about one level of play here.</summary>
    const int MaxDelayMs = 1000;
    /// <summary>How long a round waits for a save to begin before it goes on anyway.</summary>
    static readonly TimeSpan SaveTimeout = TimeSpan.FromSeconds(15);
    static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(60);

    const string StartFile = """{"version":1,"ints":{"level":1,"score":0},"floats":{}}""";

    [Fact]
    public void A_kill_at_any_moment_leaves_the_old_preferences_or_the_new_ones_never_a_torn_file()
    {
        int rounds = Rounds();
        using var temp = new TempFolder();
        string data = temp.File("data");
        string prefs = Path.Combine(data, PreferencesStore.FileName);
        Directory.CreateDirectory(data);
        File.WriteAllText(prefs, StartFile);

        var random = new Random(1414);
        int saved = 0, unchanged = 0, midSave = 0;
        var before = Read(prefs);
        var leftovers = Temps(data);
        for (int round = 0; round < rounds; round++)
        {
            // Even rounds die at a random moment after the round's first save has begun; odd ones, after a
            // random wait, the instant the next save's temp file appears, so that kill lands inside the write.
            bool aimed = round % 2 == 1;
            if (before.Level > FreshPlayerAfterLevel)
            {
                File.WriteAllText(prefs, StartFile);
                before = Read(prefs);
            }
            int delay = random.Next(0, MaxDelayMs);
            using (var game = GameProcess.Start(temp.Path, "--headless", "--autoplay", "--seed", (round + 1).ToString(CultureInfo.InvariantCulture),
                       "--frames", "10000000", "--ads", "none", "--data-dir", data))
            {
                if (aimed)
                {
                    Thread.Sleep(delay);
                    WaitForSaveStart(data, game.Kill);
                }
                else
                {
                    WaitForSaveStart(data, null);
                    Thread.Sleep(delay);
                }
                Assert.False(game.HasExited && game.ExitCode != 137, $"round {round}: the game ended by itself before the kill: {game.Stderr}");
                game.Kill();
                Assert.True(game.WaitForExit(RunTimeout));
                Assert.Equal(137, game.ExitCode);
            }

            // A temp file left behind shows the kill landed between the save's start and its rename.
            var temps = Temps(data);
            if (temps.Except(leftovers).Any()) midSave++;
            leftovers = temps;

            var after = Read(prefs);
            Assert.True(after.Bytes.Length > 0, $"round {round} (killed after {delay} ms): prefs.json is empty");
            Assert.True(after.Parsed, $"round {round} (killed after {delay} ms): prefs.json does not parse: {after.Text}");
            Assert.False(File.Exists(prefs + PreferencesStore.CorruptSuffix), $"round {round}: the game put its own file aside as damaged");
            if (after.Bytes.AsSpan().SequenceEqual(before.Bytes)) unchanged++;
            else
            {
                saved++;
                Assert.True(after.Level >= before.Level, $"round {round}: the level went back from {before.Level} to {after.Level}");
                foreach (var key in before.Keys)
                    Assert.True(after.Keys.Contains(key), $"round {round}: the key '{key}' was lost ({after.Text})");
            }
            before = after;
        }

        // The next start reads exactly what the last kill left.
        using (var last = GameProcess.Start(temp.Path, "--headless", "--frames", "2", "--ads", "none", "--data-dir", data, "--summary"))
        {
            Assert.True(last.WaitForExit(RunTimeout));
            Assert.Equal(0, last.ExitCode);
            using var summary = JsonDocument.Parse(last.Stdout.Trim());
            Assert.Equal(before.Level, summary.RootElement.GetProperty("level").GetInt32());
            Assert.Equal(before.Score, summary.RootElement.GetProperty("score").GetInt32());
        }
        Assert.False(File.Exists(prefs + PreferencesStore.CorruptSuffix));

        output.WriteLine($"{rounds} kills: {saved} after a newer save, {unchanged} with the file from before the round, {midSave} in the middle of a save (a temp file left); level {before.Level}, score {before.Score}");
        // Without saves finished and saves cut short between the kills the rounds would prove nothing.
        Assert.True(saved >= rounds / 4 && midSave >= 1,
            $"of {rounds} rounds only {saved} saved before the kill and {midSave} were killed mid-save");
    }

    /// <summary>Waits until a save of prefs.json begins (its temp file is made), then runs <paramref name="then"/> at once.</summary>
    static void WaitForSaveStart(string folder, Action? then)
    {
        using var seen = new ManualResetEventSlim();
        using var watcher = new FileSystemWatcher(folder, "." + PreferencesStore.FileName + "~*");
        watcher.Created += (_, _) => { then?.Invoke(); seen.Set(); };
        watcher.EnableRaisingEvents = true;
        seen.Wait(SaveTimeout);
    }

    static HashSet<string> Temps(string folder) =>
        Directory.EnumerateFiles(folder).Select(Path.GetFileName).Where(n => SafeFile.IsTempName(n!)).ToHashSet(StringComparer.Ordinal)!;

    static int Rounds()
    {
        var text = Environment.GetEnvironmentVariable("TALLYSHOT_KILL_ROUNDS");
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : ShortRounds;
    }

    sealed record Snapshot(byte[] Bytes, string Text, bool Parsed, int Level, int Score, HashSet<string> Keys);

    static Snapshot Read(string path)
    {
        var bytes = File.Exists(path) ? File.ReadAllBytes(path) : [];
        string text = System.Text.Encoding.UTF8.GetString(bytes);
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.GetProperty("version").GetInt32() != PreferencesStore.FormatVersion) return new(bytes, text, false, 0, 0, []);
            var ints = root.GetProperty("ints");
            _ = root.GetProperty("floats");
            var keys = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in ints.EnumerateObject()) keys.Add(p.Name);
            return new(bytes, text, true, ints.GetProperty("level").GetInt32(), ints.GetProperty("score").GetInt32(), keys);
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return new(bytes, text, false, 0, 0, []);
        }
    }
}
