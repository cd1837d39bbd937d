using System.Numerics;
using Tallyshot.Game.Feedback;
using Tallyshot.Game.Services;
using Tallyshot.Game.Shared;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Routines;
using Tallyshot.Platform.Tweening;

namespace Tallyshot.Game.Level;

// The coin economy: upgrades of the fire rate and range bought for coins, the income booster and
// coins for a rewarded video, the purchase panel with its coin buttons, and the animations that
// count coins in and out and fly coin images to the score panel.
public sealed partial class _GameManager
{
    /// <summary>What one upgrade costs; it is granted only with more than this on the balance.</summary>
    public const int UpgradePrice = 100;
    /// <summary>Coins a watched video pays, to the balance or to the level's payout.</summary>
    public const int VideoCoins = 20;

    // The coins this level's routines are still counting into or out of the balance.
    readonly CoinFlows coinFlows = new();

    // The rewarded offers of the level, made with it (a copy of the level makes its own): each
    // shows a video and brings its one answer to the operation named here.
    RewardedVideoOffer incomeVideo = null!;
    RewardedVideoOffer coinsVideo = null!;
    RewardedVideoOffer rewardVideo = null!;

    void MakeVideoOffers()
    {
        incomeVideo = new RewardedVideoOffer(IsIncomeVideoCompleted);
        coinsVideo = new RewardedVideoOffer(OnADcomplete);
        rewardVideo = new RewardedVideoOffer(CheckRewardDoubleCoins);
    }

    /// <summary>
    /// The scene is being replaced (the next level or a retry loads): the routines counting coins
    /// end with it, so what they have left is moved now, before the next level reads the balance.
    /// </summary>
    protected override void OnDestroy() => coinFlows.RunToEnd();

    // A quit while coins are still counting settles them as a reload does: the price shown is
    // paid and the gift shown is kept.
    protected override void OnQuit() => coinFlows.RunToEnd();

    /// <summary>Fire rate 0.2 and bullet speed 17, from the menu.</summary>
    public void OnClickFireRateBTN()
    {
        ButtonFeedback();
        if (!TakeUpgradePrice()) return;
        SetFastFire();
        smokeParticle?.Play();
    }

    /// <summary>Two more units of bullet range, from the menu.</summary>
    public void OnClickFireRangeBTN()
    {
        ButtonFeedback();
        if (!TakeUpgradePrice()) return;
        FiringSettings.fireRange += 2f;
        smokeParticle?.Play();
    }

    /// <summary>The fire-rate upgrade on the lose panel; the retry keeps it.</summary>
    public void OnClickFireRateBtnAtLevelFail()
    {
        ButtonFeedback();
        if (!TakeUpgradePrice()) return;
        isBoosted = true;
        SetFastFire();
    }

    /// <summary>The range upgrade on the lose panel; the retry keeps it.</summary>
    public void OnClickFireRangeBtnAtLevelFail()
    {
        ButtonFeedback();
        if (!TakeUpgradePrice()) return;
        isBoosted = true;
        FiringSettings.fireRange += 2f;
    }

    /// <summary>The income booster: a rewarded video adds 20 coins to this level's payout.</summary>
    public void OnClickIncomeBTN()
    {
        ButtonFeedback();
        if (!incomeVideo.Show()) Toast.Show(NoAdMessage, 2);
    }

    /// <summary>The income booster's video answered: a watched one adds 20 coins to the payout.</summary>
    public void IsIncomeVideoCompleted(bool isDone)
    {
        if (!isDone) return;
        coins += VideoCoins;
        Log.LogGameError("income booster");
        smokeParticle?.Play();
    }

    /// <summary>Coins for a rewarded video: 20 counted into the balance, with coin images flying to it.</summary>
    public void OnClickADbutton()
    {
        ButtonFeedback();
        if (!coinsVideo.Show()) Toast.Show(NoAdMessage, 2);
    }

    /// <summary>The coins video answered: a watched one counts 20 coins in, with coin images flying from the video button.</summary>
    public void OnADcomplete(bool isDone)
    {
        if (!isDone) return;
        StartRoutine(AddCoins(VideoCoins), nameof(AddCoins));
        if (coinsPosition is not null) StartRoutine(PlayAnimation(coinsPosition), nameof(PlayAnimation));
    }

    /// <summary>Opens the purchase panel from its own button; the run pauses.</summary>
    public void OnClickOpenPurchasePanel()
    {
        ButtonFeedback();
        GlobalValues.isStart = false;
        ShowPurchasePanel();
    }

    /// <summary>Closes the purchase panel; the run goes on only if it had been started and no end panel shows.</summary>
    public void OnClickClosePurchasePanel()
    {
        ButtonFeedback();
        if (purchasePanel is not null) animations?.ScaleButton(purchasePanel, 0f, Vector3.Zero, 0.4f, EaseKind.EaseInBack);
        bool promptShowing = tapToStart is not null && tapToStart.ActiveInHierarchy;
        if (!promptShowing && !EndPanelShowing()) GlobalValues.isStart = true;
    }

    /// <summary>A coin button of the purchase panel: counts its coins into the balance.</summary>
    public void OnClickGiveCoins(int num)
    {
        ButtonFeedback();
        StartRoutine(AddCoins(num), nameof(AddCoins));
    }

    /// <summary>A coin button's coin images fly from under <paramref name="temp"/> to the score panel.</summary>
    public void OnClickPurchaseCoinBTNanimations(SceneObject temp)
    {
        if (temp is null) return;
        StartRoutine(PlayAnimation(temp), nameof(PlayAnimation));
    }

    /// <summary>
    /// Adds <paramref name="num"/> coins to the balance, one a frame. The coins go through a flow
    /// of the level's, so a reload before the last one has been added still adds the rest.
    /// </summary>
    public IEnumerator<Wait> AddCoins(int num)
    {
        var flow = coinFlows.Open(Math.Max(0, num), 1);
        while (flow.Left > 0)
        {
            flow.Step();
            yield return Wait.EndOfFrame;
            ShowBalance();
        }
    }

    /// <summary>
    /// Takes the price of an upgrade off the balance, one coin a frame, never below 0. The price is
    /// owed from the moment the upgrade is granted: a reload before it has all been taken takes the rest.
    /// </summary>
    public IEnumerator<Wait> CoinDeduction()
    {
        var flow = coinFlows.Open(-UpgradePrice, 1);
        yield return Wait.EndOfFrame;
        while (flow.Left < 0)
        {
            flow.Step();
            yield return Wait.EndOfFrame;
            ShowBalance();
        }
    }

    /// <summary>Five coin images grow under <paramref name="temp"/> and fly one after another to the score panel.</summary>
    public IEnumerator<Wait> PlayAnimation(SceneObject temp)
    {
        if (coinPrefab is null) yield break;
        for (int i = 0; i < 5; i++)
        {
            if (temp.IsDestroyed) yield break;
            var coin = SceneObject.Clone(coinPrefab, temp.Transform);
            coin.SetActive(true);
            coin.Transform.LocalPosition = Vector3.Zero;
            coin.Transform.LocalScale = Vector3.Zero;
            Engine.Tweens.Scale(coin, new Vector3(1.1f), new TweenArgs(0.4f) { Delay = 0.2f * i, Ease = EaseKind.Linear });
            if (CoinTarget is { } target)
                Engine.Tweens.Move(coin, target.Transform.Position, new TweenArgs(1.5f) { Delay = 0.1f * i, Ease = EaseKind.Linear });
            yield return Wait.ForRealSeconds(0.2f);
            coin.Destroy(1.8f);
        }
    }

    // ---- helpers ----------------------------------------------------------------------------

    static void SetFastFire()
    {
        FiringSettings.fireRate = 0.2f;
        FiringSettings.fireSpeed = 17f;
    }

    // With the price on the balance (more than 100), starts taking it off; otherwise the purchase panel opens.
    bool TakeUpgradePrice()
    {
        if (GlobalValues.StartScore <= UpgradePrice)
        {
            ShowPurchasePanel();
            return false;
        }
        StartRoutine(CoinDeduction(), nameof(CoinDeduction));
        return true;
    }

    void ShowPurchasePanel()
    {
        if (purchasePanel is not null) animations?.ScaleButton(purchasePanel, 0f, Vector3.One, 0.4f, EaseKind.EaseOutBack);
    }

    bool EndPanelShowing()
    {
        if (levelEndPanel is null) return false;
        for (int i = 0; i < 2 && i < levelEndPanel.ChildCount; i++)
            if (levelEndPanel.GetChild(i).ActiveInHierarchy) return true;
        return false;
    }
}
