using System.Globalization;
using System.Numerics;
using Tallyshot.Game.Entities;
using Tallyshot.Game.Hosting;
using Tallyshot.Game.Level;
using Tallyshot.Game.Shared;
using Tallyshot.Platform.Core;
using Tallyshot.Platform.Physics;
using Tallyshot.Platform.Routines;
using Tallyshot.Platform.Services.Ads;
using Tallyshot.Platform.UI;

namespace Tallyshot.Game.Tests;

/// <summary>
/// Plays level after level with random presses at random moments, from its own seeded source,
/// and keeps <see cref="CoinRules"/> beside the game. In the menu it buys upgrades, asks for the
/// income video and opens "+"; in the purchase panel it takes gifts and coins for a video; in play
/// it opens "+" too, picks up money bundles and then wins (at the finish or against an obstacle)
/// or loses; on the win panel it presses the reward (often while the panel still grows in) or no
/// thanks, with gifts counting in meanwhile; on the lose panel it buys upgrades and retries. Many
/// presses come in the frame before a reload or in its own frame, through a second finger or key.
/// Videos load or not, pay, close early or fail to show. Every frame outside a win's payout the
/// balance is compared with the rules', and at every reload the whole level's account is.
/// </summary>
internal sealed class LedgerSoak : IDisposable
{
    enum VideoFor { Income, Coins, Reward }

    readonly PanelRig rig;
    readonly Random rng;
    readonly LevelScreen screen = new();
    readonly CoinRules rules;
    int frame, loads;
    // The frame in which the last press's coins or price began, and where it was pressed: how close to a reload presses land.
    int lastPressFrame = -10;
    bool lastPressOnWin;
    // Between a win's choice and the reload the payout counts in on the game's own time: the rules owe it until the level ends.
    bool paying;
    ScriptedVideoAd? openVideo;
    VideoFor openFor;
    bool openEarly;
    int payoutAtPress, rewardAtPress;
    // This level's plan.
    int playFrames, bundlesToPick;
    bool winPlanned;
    bool inPlay;
    bool inStep;
    int reloadPendingSince;
    bool giftsWhilePaying;
    enum WinChoice { EarlyReward, Reward, NoThanks }
    WinChoice winChoice;

    public LedgerSoak(int seed)
    {
        rig = new PanelRig(scriptedAds: true, seed: seed);
        rng = new Random(seed);
        GlobalValues.StartScore = 0;
        rig.Gm.ShowBalance();
        rules = new CoinRules(0);
        loads = rig.Game.Engine.Scenes.LoadCount;
        NewLevel();
    }

    public List<string> Mismatches { get; } = new();
    public int Levels { get; private set; }
    public int Wins { get; private set; }
    public int Losses { get; private set; }
    public int GiftsTaken { get; private set; }
    public int PricesPaid { get; private set; }
    public int PricesRefused { get; private set; }
    public int VideoCoinsPaid { get; private set; }
    public int IncomePaid { get; private set; }
    public int RewardsPaid { get; private set; }
    /// <summary>Rewards pressed while the win panel still grew in (before the slider swung) whose video then paid.</summary>
    public int EarlyRewardsPaid { get; private set; }
    public int NoThanksTaken { get; private set; }
    public int BundlesPicked { get; private set; }
    /// <summary>Presses that began coins or a price in the frame before a reload, or in the reload's own frame: on the win panel and on the lose panel.</summary>
    public int LastFramePressesOnWin { get; private set; }
    public int LastFramePressesOnLose { get; private set; }
    /// <summary>Steps of a price that found the balance at 0 already (prices bought together, taken side by side).</summary>
    public int EmptySteps => rules.EmptySteps;

    public string Summary =>
        $"{Levels} levels ({Wins} won, {Losses} lost) in {frame} frames; gifts {GiftsTaken}, prices {PricesPaid} (refused {PricesRefused}), " +
        $"video coins {VideoCoinsPaid}, income {IncomePaid}, rewards {RewardsPaid} ({EarlyRewardsPaid} pressed while the panel grew in), no thanks {NoThanksTaken}, " +
        $"bundles {BundlesPicked}; price steps that found the balance empty {rules.EmptySteps}; presses in the last two frames of a level: win {LastFramePressesOnWin}, lose {LastFramePressesOnLose}; balance {GlobalValues.StartScore}";

    _GameManager Gm => rig.Game.Manager;
    Tallyshot.Platform.Engine Engine => rig.Game.Engine;

    public void Play(int levels)
    {
        while (Levels < levels) Act();
    }

    // ---- one decision ---------------------------------------------------------------------------

    void Act()
    {
        screen.Refresh(Engine);
        CompleteVideoLoads();
        if (openVideo is not null)
        {
            if (rng.Next(3) == 0) ResolveVideo();
            else Step();
            return;
        }
        if (screen.RateUsPanel is { ActiveInHierarchy: true })
        {
            if (!Tap(screen.RateUsClose)) Step();
            return;
        }
        if (paying) { WhilePaying(); return; }
        if (PurchasePanelOpen) { OnPurchasePanel(); return; }
        if (screen.WinPanel is { ActiveInHierarchy: true }) { OnWinPanel(); return; }
        if (screen.LosePanel is { ActiveInHierarchy: true }) { OnLosePanel(); return; }
        if (screen.TapToStart is { ActiveInHierarchy: true }) { InMenu(); return; }
        InPlay();
    }

    void InMenu()
    {
        // A player with coins to spare mostly spends them; one short of them takes gifts.
        bool rich = GlobalValues.StartScore > 220;
        switch (rng.Next(12))
        {
            case 0: case 1: BuyUpgrade(MenuButton("fireRateBtn")); break;
            case 2: case 3: BuyUpgrade(MenuButton("fireRangeBtn")); break;
            case 4: AskVideo(MenuButton("incomeBtn"), VideoFor.Income); break;
            case 5: if (rich || !Tap(OpenPurchase)) Step(); break;
            case 6: case 7: case 8: Wait(rng.Next(1, 12)); break;
            default:
                // The start prompt, as Enter presses it.
                if (ScreenView.Tappable(Engine, screen.TapToStart, 0.5f) && rig.ButtonOn(screen.TapToStart).Click()) inPlay = true;
                Step();
                break;
        }
    }

    void InPlay()
    {
        var token = screen.Token;
        if (token is null || !token.SceneObject.ActiveInHierarchy || !GlobalValues.isStart)
        {
            // Between the loss and the lose panel, or the crash and the win panel.
            Step();
            return;
        }
        if (rng.Next(10) == 0) { if (!Tap(OpenPurchase)) Step(); return; }
        if (playFrames > 0) { Wait(Math.Min(playFrames, rng.Next(1, 20))); return; }
        if (winPlanned)
        {
            // The end zone is out, its money is there to pick up, and then the level is won.
            if (Gm.counter < GlobalValues.SpwanLimit) { Gm.counter = GlobalValues.SpwanLimit; Step(); return; }
            if (bundlesToPick > 0)
            {
                bundlesToPick--;
                var row = Gm.endObstices.GetChild(rng.Next(Gm.endObstices.ChildCount));
                var bundle = row.GetChild(rng.Next(row.ChildCount)).GetChild(1);
                if (bundle.ActiveSelf)
                {
                    Touch(token, bundle, () => { rules.Bundle(); BundlesPicked++; });
                    Wait(rng.Next(10, 30));
                }
                return;
            }
            // A price still being taken runs on into the win panel; the rules count the payout
            // only at the level's end, so the level is won once every price has been taken.
            if (rules.TakingPrice) { Wait(10); return; }
            if (rng.Next(2) == 0) Touch(token, Gm.endTile.Transform.Find("LevelEnd")!.SceneObject, null);
            else Touch(token, Gm.endObstices.GetChild(0).GetChild(rng.Next(4)), null);
            return;
        }
        // A red block bigger than the token's number loses the level.
        var block = Gm.digits.GetChild(0);
        Gm.NumberRespawner(token.playerValue + 1 + rng.Next(20), block.Transform, 2, true);
        Touch(token, block, null);
    }

    void OnPurchasePanel()
    {
        bool rich = GlobalValues.StartScore > 220;
        switch (rng.Next(8))
        {
            case 0: case 1:
                if (rich) Wait(rng.Next(1, 8));
                else TakeGift(CoinPacks[rng.Next(CoinPacks.Length)], viaSecondFinger: false);
                break;
            case 2: case 3: AskVideo(PurchaseButton("videoCoinsBtn"), VideoFor.Coins); break;
            case 4: case 5:
                if (!Tap(PurchaseButton("closeBtn"))) Step();
                else Wait(25);
                break;
            default: Wait(rng.Next(1, 8)); break;
        }
    }

    /// <summary>
    /// A win's coins count in. Half the time "+" opens, and a gift is taken with a second finger
    /// now and then, and just before the delayed reload after "no thanks" is due (0.4 s after the
    /// count-up ends: 24 frames).
    /// </summary>
    void WhilePaying()
    {
        bool reloadDue = Engine.DelayedCalls.IsPending(ScriptCall.To(Gm, LevelCalls.ReloadOnSuccess));
        if (reloadDue && reloadPendingSince < 0) reloadPendingSince = frame;
        if (!PurchasePanelOpen)
        {
            if (giftsWhilePaying && Tap(OpenPurchase)) return;
            Step();
            return;
        }
        bool last = reloadDue && frame - reloadPendingSince >= 22;
        if (last || rng.Next(40) == 0) TakeGift(SmallestPack, viaSecondFinger: true);
        Step();
    }

    void OnWinPanel()
    {
        switch (winChoice)
        {
            case WinChoice.EarlyReward when !SliderSwinging && rng.Next(3) == 0:
                if (AskVideo(screen.RewardButton, VideoFor.Reward)) openEarly = true;
                return;
            case WinChoice.Reward when SliderSwinging && rng.Next(8) == 0:
                AskVideo(screen.RewardButton, VideoFor.Reward);
                return;
        }
        // No thanks once it shows (and after a video that did not pay); "+" now and then.
        if (rng.Next(12) == 0 && Tap(OpenPurchase)) return;
        if (ScreenView.Tappable(Engine, screen.NoThanks, 0.85f) && rng.Next(6) == 0)
        {
            int payout = LevelScreen.NumberOn(screen.PayoutLabel);
            if (Tap(screen.NoThanks, () => { rules.Payout(payout); paying = true; NoThanksTaken++; })) return;
        }
        Wait(rng.Next(1, 10));
    }

    void OnLosePanel()
    {
        bool rich = GlobalValues.StartScore > 220;
        switch (rng.Next(10))
        {
            case 0: case 1: BuyUpgrade(LoseButton("fireRateBtn")); break;
            case 2: case 3: BuyUpgrade(LoseButton("fireRangeBtn")); break;
            case 4: if (rich || !Tap(OpenPurchase)) Step(); break;
            case 5: case 6:
                // Retry, as a second finger or a key presses it: now and then right after an upgrade,
                // whose price then begins in the frame before the reload, or soon after a gift,
                // still counting in when the level reloads.
                if (!ScreenView.Tappable(Engine, screen.TryAgain, 0.95f)) { Step(); break; }
                switch (rng.Next(3))
                {
                    case 0: BuyUpgrade(LoseButton(rng.Next(2) == 0 ? "fireRateBtn" : "fireRangeBtn")); break;
                    case 1: if (Tap(OpenPurchase)) { Wait(25); TakeGift(SmallestPack, viaSecondFinger: rng.Next(2) == 0); Tap(PurchaseButton("closeBtn")); Wait(25); } break;
                }
                if (ScreenView.Tappable(Engine, screen.TryAgain, 0.95f)) rig.ButtonOn(screen.TryAgain).Click();
                Step();
                break;
            default: Wait(rng.Next(1, 20)); break;
        }
    }

    // ---- presses ----------------------------------------------------------------------------

    void BuyUpgrade(SceneObject button)
    {
        bool range = button.Name == "fireRangeBtn";
        float before = Bullets.fireRange;
        Tap(button, () =>
        {
            bool granted = rules.Buy();
            if (granted) { PricesPaid++; Pressed(); }
            else PricesRefused++;
            if (range && granted != (Bullets.fireRange == before + 2f))
                Mismatches.Add($"frame {frame}: the rules {(granted ? "grant" : "refuse")} a range upgrade on {rules.Balance}, the game {(granted ? "did not" : "did")}");
        });
    }

    void TakeGift(int amount, bool viaSecondFinger)
    {
        var button = PurchaseButton("coins" + amount.ToString(CultureInfo.InvariantCulture));
        void Counted() { rules.CountIn(amount); GiftsTaken++; Pressed(); }
        if (viaSecondFinger)
        {
            if (ScreenView.Tappable(Engine, button, 0.9f) && rig.ButtonOn(button).Click()) Counted();
            return;
        }
        if (!Tap(button, Counted)) Step();
    }

    /// <summary>Presses a video offer; true when a video came on screen.</summary>
    bool AskVideo(SceneObject? button, VideoFor offer)
    {
        if (!ScreenView.Tappable(Engine, button, offer == VideoFor.Reward ? 0.2f : 0.9f)) { Step(); return false; }
        var shown = new Dictionary<ScriptedVideoAd, int>();
        foreach (var v in rig.Network.Videos) shown[v] = v.ShowCount;
        // What the button shows as the press lands: read after the pointer's down frame, since
        // the swinging pointer moves on until the click.
        int reward = -1, payout = -1;
        void Read() { reward = LevelScreen.NumberOn(screen.RewardLabel); payout = LevelScreen.NumberOn(screen.PayoutLabel); }
        if (!Tap(button, beforeClick: Read)) return false;
        foreach (var v in rig.Network.Videos)
        {
            if (v.ShowCount <= shown.GetValueOrDefault(v)) continue;
            openVideo = v;
            openFor = offer;
            rewardAtPress = reward;
            payoutAtPress = payout;
            return true;
        }
        return false;
    }

    void ResolveVideo()
    {
        var video = openVideo!;
        openVideo = null;
        bool early = openEarly;
        openEarly = false;
        switch (rng.Next(5))
        {
            case 0: video.Close(); break;
            case 1: video.FailToShow(); break;
            default:
                video.EarnReward();
                Pressed();
                switch (openFor)
                {
                    case VideoFor.Coins: rules.CountIn(_GameManager.VideoCoins); VideoCoinsPaid++; break;
                    case VideoFor.Income: IncomePaid++; break;
                    case VideoFor.Reward:
                        rules.Payout(payoutAtPress + rewardAtPress);
                        paying = true;
                        RewardsPaid++;
                        if (early) EarlyRewardsPaid++;
                        break;
                }
                video.Close();
                break;
        }
        // A gift through a second finger in the same frame as the video's coins, now and then.
        if (PurchasePanelOpen && rng.Next(4) == 0) TakeGift(SmallestPack, viaSecondFinger: true);
        Step();
    }

    /// <summary>The video the ad object waits on loads now and then; until it does, offers find no video.</summary>
    void CompleteVideoLoads()
    {
        var latest = rig.Network.LatestVideo;
        if (latest is not null && !latest.IsDestroyed && !latest.IsLoaded && latest.LoadCount > 0 && rng.Next(3) == 0) latest.CompleteLoad();
    }

    // A press whose coins or price began: in the frame that runs now (a click, inside a step) or in the next (between frames).
    void Pressed()
    {
        lastPressFrame = inStep ? frame : frame + 1;
        lastPressOnWin = screen.WinPanel is { ActiveInHierarchy: true };
    }

    /// <summary>
    /// Taps a button where it is drawn: down in one frame, up in the next. <paramref name="beforeClick"/>
    /// runs between the two (what the screen shows as the click lands), <paramref name="onClick"/>
    /// in the frame the click lands in.
    /// </summary>
    bool Tap(SceneObject? button, Action? onClick = null, Action? beforeClick = null)
    {
        if (button is null || !ScreenView.Tappable(Engine, button, 0.2f)) return false;
        var b = rig.ButtonOn(button);
        int clicks = b.ClickCount;
        rig.Game.PointerDown(ScreenView.Centre(button));
        Step();
        beforeClick?.Invoke();
        rig.Game.PointerUp();
        bool clicked = false;
        Step(() =>
        {
            clicked = !button.IsDestroyed && b.ClickCount > clicks;
            if (clicked) onClick?.Invoke();
        });
        return clicked;
    }

    /// <summary>Brings an object into touch with the token; the touch lands in the frame that follows.</summary>
    void Touch(Player token, SceneObject other, Action? onTouch)
    {
        var box = other.GetComponent<BoxCollider>()!;
        var tokenBox = token.GetComponent<BoxCollider>()!;
        var tokenCentre = Vector3.Transform(tokenBox.Center, token.Transform.WorldMatrix);
        var offset = Vector3.Transform(box.Center, other.Transform.WorldMatrix) - other.Transform.Position;
        other.Transform.Position = tokenCentre - offset;
        Step(onTouch);
    }

    void Wait(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    // ---- one frame --------------------------------------------------------------------------

    /// <summary>
    /// Runs one frame. <paramref name="inFrame"/> is what happened in it before its end (a click,
    /// a touch): the rules take it, then the frame's end, then a reload if one came.
    /// </summary>
    void Step(Action? inFrame = null)
    {
        rig.Game.Frame();
        frame++;
        if (inPlay && playFrames > 0) playFrames--;
        inStep = true;
        inFrame?.Invoke();
        inStep = false;
        rules.EndOfFrame();
        if (Engine.Scenes.LoadCount != loads)
        {
            loads = Engine.Scenes.LoadCount;
            LevelEnded();
            return;
        }
        if (!paying && GlobalValues.StartScore != rules.Balance)
        {
            Mismatches.Add($"frame {frame}: balance {GlobalValues.StartScore}, the rules {rules.Balance}");
            rules.Resync(GlobalValues.StartScore);
        }
    }

    void LevelEnded()
    {
        bool won = paying;
        if (won) Wins++; else Losses++;
        Levels++;
        if (lastPressFrame >= frame - 1)
        {
            if (lastPressOnWin) LastFramePressesOnWin++;
            else LastFramePressesOnLose++;
        }
        rules.LevelEnds();
        if (GlobalValues.StartScore != rules.Balance)
        {
            Mismatches.Add($"level {Levels} ({(won ? "won" : "lost")}) reloaded at frame {frame}: balance {GlobalValues.StartScore}, the rules {rules.Balance}");
            rules.Resync(GlobalValues.StartScore);
        }
        if (openVideo is not null) Mismatches.Add($"level {Levels}: a video was still open at the reload");
        NewLevel();
    }

    void NewLevel()
    {
        paying = false;
        reloadPendingSince = -1;
        giftsWhilePaying = rng.Next(2) == 0;
        winChoice = (WinChoice)rng.Next(3);
        inPlay = false;
        winPlanned = rng.Next(5) < 3;
        bundlesToPick = winPlanned ? rng.Next(3) : 0;
        playFrames = rng.Next(5, 80);
    }

    // ---- the interface ----------------------------------------------------------------------

    static readonly int[] CoinPacks = Tallyshot.Game.Scenes.GameScene.CoinPacks;
    static int SmallestPack => CoinPacks[0];

    bool PurchasePanelOpen => Gm.purchasePanel is { } p && p.Transform.LocalScale.X > 0.5f;

    bool SliderSwinging => Engine.Tweens.CountFor(Gm.sliderPanel!.GetChild(0)) > 0;

    SceneObject OpenPurchase => Gm.scorePanel!.Transform.Find("openPurchaseBtn")!.SceneObject;
    SceneObject MenuButton(string name) => rig.Game.Find("Canvas/boosters/" + name);
    SceneObject PurchaseButton(string name) => Gm.purchasePanel!.Transform.Find("Card")!.Find(name)!.SceneObject;
    SceneObject LoseButton(string name) => Gm.losePanel!.Transform.Find(name)!.SceneObject;

    public void Dispose() => rig.Dispose();
}
