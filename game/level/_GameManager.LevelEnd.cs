using System.Numerics;
using Tallyshot.Game.Feedback;
using Tallyshot.Game.Services;
using Tallyshot.Game.Shared;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Routines;
using Tallyshot.Platform.Tweening;
using Tallyshot.Platform.UI;

namespace Tallyshot.Game.Level;

// The level end: the win panel with its reward slider, the payout counted into the balance, the
// rewarded video for the slider's extra coins, the lose panel with its retry, and the reload with
// the progression written.
public sealed partial class _GameManager
{
    /// <summary>What every rewarded offer shows when no ad can be put on screen.</summary>
    public const string NoAdMessage = "Ad not Available !";

    // Set once the player has picked a way off the end panel (a reward option or retry): a second
    // press — a double click on "no thanks" would count the payout twice and raise the level by 2 —
    // is ignored. A rewarded video that is unavailable or closed early gives the choice back.
    bool endChoiceMade;
    // Set once a reload has been asked for in this level, so the progression is written once.
    bool reloadRequested;

    /// <summary>Whether the end panel's choice is taken (its choice buttons take no presses meanwhile).</summary>
    public bool EndChoiceMade => endChoiceMade;

    // Set when a choice on the win panel stops the reward slider. From then on the reward is the
    // one shown at the press: the pointer stays where it was, even if its swing was still to start.
    bool sliderHeld;

    /// <summary>Whether the reward slider's pointer has been stopped by a choice; a swing that starts later starts held.</summary>
    public bool SliderHeld => sliderHeld;

    /// <summary>
    /// How this level ended, from the moment the token decided it (its number fell below zero, or
    /// it reached the finish or crashed into the end zone), which comes before the panel shows.
    /// </summary>
    public LevelOutcome Outcome { get; private set; }

    /// <summary>Records how the level ended; the first decision stands.</summary>
    public void Decide(LevelOutcome outcome)
    {
        if (Outcome == LevelOutcome.Undecided) Outcome = outcome;
    }

    /// <summary>Extra coins by the slider pointer's local x: the lower bound of each band is included.</summary>
    public static int RewardForPointer(float x) =>
        x < -234f ? 10 : x < -120f ? 20 : x < -3f ? 30 : x < 30f ? 40 : x < 220f ? 50 : 60;

    /// <summary>Called at every step of the slider's swing: turns the pointer's place into the reward and shows it.</summary>
    public void UpdateGetCoinValue()
    {
        if (sliderHeld || sliderPanel is null || sliderPanel.ChildCount == 0) return;
        addCoins = RewardForPointer(sliderPanel.GetChild(0).Transform.LocalPosition.X);
        ShowReward();
    }

    // The reward button shows what a video would pay now.
    void ShowReward()
    {
        if (endVideoRewardText is not null) endVideoRewardText.Text = NumberNames.NumberText(addCoins);
    }

    /// <summary>The level is won: the end panel grows in with the reward slider, and "no thanks" with the payout appears 3 s later.</summary>
    public void DisplayWinPanel()
    {
        if (winPanel is null || levelEndPanel is null) { Log.LogGameError("there is no win panel to show"); return; }
        winPanel.SetActive(true);
        levelEndPanel.SetActive(true);
        // Until the slider's first swing the reward is 0, and the button says so.
        ShowReward();
        animations?.ScaleEndPanel(levelEndPanel, winPanel, sliderPanel);
        if (noThanksBtn is null) return;
        animations?.ScaleButton(noThanksBtn, 3f, new Vector3(0.9f), 0.8f, EaseKind.Linear);
        var label = noThanksBtn.ChildCount > 0 ? noThanksBtn.GetChild(0).GetComponent<Label>() : null;
        if (label is not null) label.Text = NumberNames.NumberText(coins);
    }

    /// <summary>Takes the level's payout only: the reward button shrinks away and the coins fly to the balance.</summary>
    public void OnClickNoThanksButton()
    {
        if (!TakeEndChoice()) return;
        ButtonFeedback();
        if (rewardBtn is not null) animations?.ScaleButton(rewardBtn, 0f, Vector3.Zero, 1f, EaseKind.Linear);
        GameServices.DesignEvent(Engine, "LevelComplete", GlobalValues.Level);
        FlyLevelCoins(static g => g.MoveToScorePanel());
        PauseSlider();
    }

    /// <summary>Asks for a rewarded video for the payout plus the slider's extra; the slider stays where it stopped.</summary>
    public void OnClickRewardButton()
    {
        if (!TakeEndChoice()) return;
        ButtonFeedback();
        GameServices.DesignEvent(Engine, "LevelComplete", GlobalValues.Level);
        PauseSlider();
        if (rewardVideo.Show()) return;
        Toast.Show(NoAdMessage, 2);
        GiveEndChoiceBack();
    }

    /// <summary>The video's outcome: on a reward the doubled payout flies in; an early close gives the choice back.</summary>
    public void CheckRewardDoubleCoins(bool isDone)
    {
        if (!isDone) { GiveEndChoiceBack(); return; }
        if (noThanksBtn is not null) animations?.ScaleButton(noThanksBtn, 0f, Vector3.Zero, 1f, EaseKind.Linear);
        FlyLevelCoins(static g => g.MoveToScorePanelAfterAd());
    }

    /// <summary>The end panel's coins fly to the score panel and the payout counts up.</summary>
    public void MoveToScorePanel()
    {
        FlyCoinsToScorePanel();
        StartRoutine(IncraseScore(), nameof(IncraseScore));
    }

    /// <summary>As <see cref="MoveToScorePanel"/>, counting up the payout and the slider's extra.</summary>
    public void MoveToScorePanelAfterAd()
    {
        FlyCoinsToScorePanel();
        StartRoutine(DoubleTheScore(), nameof(DoubleTheScore));
    }

    /// <summary>Counts the payout into the balance in steps of 5, one a frame, landing exactly on it; then the next level loads.</summary>
    public IEnumerator<Wait> IncraseScore() => TakePayoutCountUp().Begin(afterVideo: false);

    /// <summary>Counts the payout and the slider's extra into the balance, then loads the next level at once.</summary>
    public IEnumerator<Wait> DoubleTheScore() => TakePayoutCountUp().Begin(afterVideo: true);

    // The level's count-up, made with it; a second one is made only while the first is counting.
    PayoutCountUp? payoutCountUp;

    PayoutCountUp TakePayoutCountUp()
    {
        if (payoutCountUp is { Busy: false } idle) return idle;
        return payoutCountUp is null ? payoutCountUp = new PayoutCountUp(this, coinFlows) : new PayoutCountUp(this, coinFlows);
    }

    /// <summary>
    /// Writes the progression of a won level and loads the next; the fire rate starts again at 0.25.
    /// Coins still counting in or out when the scene goes are settled then (<see cref="OnDestroy"/>).
    /// </summary>
    public void ReloadOnSuccess()
    {
        if (!TakeReload()) return;
        LevelTally.CountWin();
        GlobalValues.AdvanceLevel();
        FiringSettings.fireRate = FiringSettings.StartRate;
        Engine.Scenes.Load(SceneIndex.Game);
    }

    /// <summary>The level is lost: the run stops and the end panel grows in with the lose panel.</summary>
    public void DisplayLosePanel()
    {
        GlobalValues.isStart = false;
        if (losePanel is null || levelEndPanel is null || winPanel is null) { Log.LogGameError("there is no lose panel to show"); return; }
        levelEndPanel.SetActive(true);
        losePanel.SetActive(true);
        animations?.ScaleEndPanel(levelEndPanel, winPanel, sliderPanel);
    }

    /// <summary>Retry from the lose panel.</summary>
    public void OnClickTryAgainButton()
    {
        if (!TakeEndChoice()) return;
        ButtonFeedback();
        GameServices.DesignEvent(Engine, "LevelFail", GlobalValues.Level);
        ReloadOnFail();
    }

    /// <summary>
    /// Loads the level again with the progression unchanged; without a lose-panel upgrade the firing
    /// starts from 0.2, 15 and 18. An upgrade's price still being taken is taken in full as the scene
    /// goes (<see cref="OnDestroy"/>), so the upgrade the retry keeps is paid for.
    /// </summary>
    public void ReloadOnFail()
    {
        if (!TakeReload()) return;
        LevelTally.CountLoss();
        if (!isBoosted)
        {
            FiringSettings.fireRate = 0.2f;
            FiringSettings.fireRange = FiringSettings.StartRange;
            FiringSettings.fireSpeed = FiringSettings.StartSpeed;
        }
        Engine.Scenes.Load(SceneIndex.Game);
    }

    // ---- helpers ----------------------------------------------------------------------------

    static void ButtonFeedback()
    {
        SoundController.instance?.Haptics();
        SoundController.instance?.ClickSound();
    }

    bool TakeEndChoice()
    {
        if (endChoiceMade) return false;
        endChoiceMade = true;
        SetEndChoicesUsable(false);
        return true;
    }

    void GiveEndChoiceBack()
    {
        if (reloadRequested) return;
        endChoiceMade = false;
        SetEndChoicesUsable(true);
    }

    void SetEndChoicesUsable(bool usable)
    {
        var group = levelEndPanel?.GetComponent<UIGroup>();
        if (group is not null) group.Interactable = usable;
    }

    bool TakeReload()
    {
        if (reloadRequested) return false;
        reloadRequested = true;
        return true;
    }

    // Stops the reward where it is: the pointer's swing is paused (or starts paused, if the panel
    // is still growing in), and the button shows the reward a video will pay.
    void PauseSlider()
    {
        sliderHeld = true;
        if (sliderPanel is { ChildCount: > 0 }) Engine.Tweens.Pause(sliderPanel.GetChild(0));
        ShowReward();
    }

    // The end panel's coin images grow in; when they have, `then` sends them on (at once when there are none).
    void FlyLevelCoins(Action<_GameManager> then)
    {
        var call = ScriptCall.To(this, then);
        if (animatedCoins is null) { call.Invoke(); return; }
        animatedCoins.SetActive(true);
        Engine.Tweens.Scale(animatedCoins, Vector3.One, new TweenArgs(0.5f) { Ease = EaseKind.Linear, OnComplete = call });
    }

    void FlyCoinsToScorePanel()
    {
        if (animatedCoins is null || CoinTarget is not { } target) return;
        var to = target.Transform.Position;
        for (int i = 0; i < animatedCoins.ChildCount; i++)
            Engine.Tweens.Move(animatedCoins.GetChild(i), to, new TweenArgs(0.5f) { Delay = Random.Range(0.1f, 0.4f), Ease = EaseKind.Linear });
    }

    /// <summary>The point on the score panel that flying coins head for (its child 1).</summary>
    SceneObject? CoinTarget => scorePanel is { ChildCount: > 1 } ? scorePanel.GetChild(1) : null;
}
