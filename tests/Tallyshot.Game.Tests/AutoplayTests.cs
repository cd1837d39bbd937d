using System.Globalization;
using System.Text;
using System.Text.Json;
using Tallyshot.Game.Hosting;
using Tallyshot.Game.Level;
using Tallyshot.Game.Shared;
using Tallyshot.Platform;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Rendering;
using Tallyshot.Platform.UI;
using Xunit;
using Xunit.Abstractions;

namespace Tallyshot.Game.Tests;

public sealed class AutoplayTests(ITestOutputHelper output) : IDisposable
{
    const long Seed = 7;
    const int Frames = 30_000;
    const int CompareAt = 5_000;
    readonly string data = Directory.CreateTempSubdirectory("tallyshot-autoplay-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    sealed record Run(CoinLedger Ledger, IReadOnlyList<string> Errors, string Snapshot, int Won, int Lost, int Score, int Level);

    /// <summary>Plays <paramref name="frames"/> frames with the built-in player (no ad network: no video ever plays) and notes the scene at <paramref name="snapshotAt"/>.</summary>
    static Run Play(string? folder, int frames, int snapshotAt)
    {
        var errors = new ErrorLines();
        using var game = GameDriver.Start(new EngineOptions { DataFolder = folder, Seed = Seed, LoggerProviders = [errors] }, SceneIndex.Game);
        var player = new Autoplayer();
        var ledger = new CoinLedger();
        string snapshot = "";
        for (int f = 1; f <= frames; f++)
        {
            player.BeforeFrame(game.Engine);
            game.Frame();
            ledger.AfterFrame(game.Engine);
            if (f == snapshotAt) snapshot = Snapshot(game.Engine);
        }
        return new Run(ledger, errors.Lines, snapshot, LevelTally.Won, LevelTally.Lost, GlobalValues.StartScore, GlobalValues.Level);
    }

    /// <summary>Every object's path, state, place, colour and text, and the balance and level.</summary>
    static string Snapshot(Engine engine)
    {
        var all = new List<SceneObject>();
        engine.FindAll(static _ => true, all);
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"frame {engine.Time.FrameCount} level {GlobalValues.Level} score {GlobalValues.StartScore}\n");
        foreach (var o in all)
        {
            var p = o.Transform.Position;
            sb.Append(o.Path).Append(' ').Append(o.ActiveSelf).Append(' ')
              .Append(p.X.ToString("R", CultureInfo.InvariantCulture)).Append(',')
              .Append(p.Y.ToString("R", CultureInfo.InvariantCulture)).Append(',')
              .Append(p.Z.ToString("R", CultureInfo.InvariantCulture));
            if (o.GetComponent<MeshRenderer>() is { } r) sb.Append(' ').Append(r.Material.Color);
            if (o.GetComponent<TextLabel3D>() is { } l) sb.Append(' ').Append(l.Text);
            if (o.GetComponent<Label>() is { } ui) sb.Append(' ').Append(ui.Text);
            sb.Append('\n');
        }
        return sb.ToString();
    }

    [Fact]
    public void The_built_in_player_plays_level_after_level_and_the_books_balance()
    {
        var run = Play(data, Frames, CompareAt);
        var ledger = run.Ledger;
        output.WriteLine($"won {run.Won}, lost {run.Lost}, level {run.Level}, score {run.Score}; payouts {ledger.Payouts}, bundles {ledger.BundlesPicked}");

        // It both wins and loses, and the summary's counts are the levels the scene showed won and lost.
        Assert.True(run.Won >= 3 && run.Lost >= 1, $"won {run.Won}, lost {run.Lost}");
        Assert.Equal((ledger.Wins, ledger.Losses), (run.Won, run.Lost));
        Assert.Equal(ledger.Reloads, run.Won + run.Lost);

        // At every reload the balance is the payouts the win panels showed plus 5 a money bundle;
        // with no video to watch, none paid more. Nothing was logged as an error.
        Assert.Empty(ledger.Mismatches);
        Assert.Equal(0, ledger.VideoRewards);
        Assert.True(ledger.Payouts >= 15 * run.Won, $"payouts {ledger.Payouts}");
        Assert.Empty(run.Errors);

        // The saved progression: the level rose by one a win, and the balance is the one shown at the end.
        using (var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json"))))
        {
            var ints = prefs.RootElement.GetProperty("ints");
            Assert.Equal(1 + run.Won, ints.GetProperty("level").GetInt32());
            Assert.Equal(run.Score, ints.GetProperty("score").GetInt32());
        }

        // The same seed plays the same game: a second run is the same, object for object, when compared.
        var again = Play(null, CompareAt, CompareAt);
        Assert.Equal(run.Snapshot, again.Snapshot);
    }
}
