using Tallyshot.Game.Hosting;
using Tallyshot.Game.Shared;
using Tallyshot.Platform;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.UI;

namespace Tallyshot.Game.Tests;

/// <summary>
/// Watches a played run from the outside, frame by frame, and keeps its own account of the coins:
/// the payout each win panel showed when its coins set off (plus the reward label when a video
/// paid for it) and 5 for every money bundle the token picked up (a bundle switched off in play).
/// At every reload of the game scene it notes how the level ended and whether the balance is
/// exactly what the account says.
/// </summary>
internal sealed class CoinLedger
{
    const int CoinsPerBundle = 5;
    readonly List<SceneObject> bundles = new();
    readonly List<bool> bundleWasOn = new();
    readonly Func<bool>? videoPaid;
    int builtAt = -1;
    SceneObject? winPanel, losePanel, flyingCoins;
    Label? payout, reward;
    bool winShown, loseShown, paid;

    /// <param name="videoPaidThisLevel">Whether a video has paid its reward since the win panel showed (null: no videos).</param>
    public CoinLedger(Func<bool>? videoPaidThisLevel = null) => videoPaid = videoPaidThisLevel;

    public int Payouts { get; private set; }
    public int VideoRewards { get; private set; }
    /// <summary>Levels whose payout a video raised.</summary>
    public int VideoLevels { get; private set; }
    public int BundlesPicked { get; private set; }
    public int Wins { get; private set; }
    public int Losses { get; private set; }
    public int Reloads { get; private set; }
    public int Expected => Payouts + VideoRewards + CoinsPerBundle * BundlesPicked;
    public List<string> Mismatches { get; } = new();
    /// <summary>Raised when a level's win panel first shows (a video watcher notes what it had seen before).</summary>
    public event Action? WinPanelShown;

    public void AfterFrame(Engine engine)
    {
        if (engine.Scenes.Active.Index != SceneIndex.Game) return;
        if (engine.Scenes.LoadCount != builtAt)
        {
            if (builtAt >= 0)
            {
                Reloads++;
                if (winShown) Wins++;
                else if (loseShown) Losses++;
                if (GlobalValues.StartScore != Expected)
                    Mismatches.Add($"reload {Reloads}: balance {GlobalValues.StartScore}, account {Expected}");
            }
            Rebuild(engine);
        }
        for (int i = 0; i < bundles.Count; i++)
        {
            bool on = bundles[i].ActiveSelf;
            if (bundleWasOn[i] && !on && bundles[i].Transform.Parent!.Parent!.SceneObject.ActiveInHierarchy) BundlesPicked++;
            bundleWasOn[i] = on;
        }
        if (winPanel is { ActiveInHierarchy: true } && !winShown) { winShown = true; WinPanelShown?.Invoke(); }
        if (losePanel is { ActiveInHierarchy: true }) loseShown = true;
        if (!paid && flyingCoins is { ActiveInHierarchy: true })
        {
            paid = true;
            Payouts += LevelScreen.NumberOn(payout);
            if (videoPaid?.Invoke() == true)
            {
                VideoLevels++;
                VideoRewards += LevelScreen.NumberOn(reward);
            }
        }
    }

    void Rebuild(Engine engine)
    {
        builtAt = engine.Scenes.LoadCount;
        winShown = loseShown = paid = false;
        var canvas = engine.Scenes.Active.FindRoot("Canvas");
        winPanel = ScreenView.Named(canvas, "winPanel");
        losePanel = ScreenView.Named(canvas, "losePanel");
        flyingCoins = ScreenView.Named(winPanel, "animatedCoins");
        payout = ScreenView.Named(winPanel, "Payout")?.GetComponent<Label>();
        reward = ScreenView.Named(winPanel, "endVideoRewardText")?.GetComponent<Label>();
        bundles.Clear();
        bundleWasOn.Clear();
        var found = new List<SceneObject>();
        engine.FindAll(static o => o.Tag == "MoneyBundle", found);
        foreach (var b in found)
        {
            bundles.Add(b);
            bundleWasOn.Add(b.ActiveSelf);
        }
    }
}
