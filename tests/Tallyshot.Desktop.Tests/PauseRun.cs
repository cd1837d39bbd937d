using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Tallyshot.Desktop.Ads;
using Tallyshot.Desktop.Cli;
using Tallyshot.Desktop.Host.Window;
using Tallyshot.Desktop.Render.Overlays;
using Tallyshot.Game.Feedback;
using Tallyshot.Game.Hosting;
using Tallyshot.Game.Shared;
using Tallyshot.Platform;
using Tallyshot.Platform.UI;
using Xunit;

namespace Tallyshot.Desktop.Tests;

/// <summary>
/// A level end played headless as the window plays it, frame by frame through the window's
/// pause: the game starts in the loading scene with the sponsor network, the level is won with a
/// balance of 5 and 18 coins, the player presses the reward button, closes the sponsor a moment
/// after its reward, and the coins count up until the next level loads. Once, when
/// <see cref="PauseWhen"/> first holds, the game is paused for real seconds — with the focus coming
/// and going and clicks landing where the game's buttons are — and resumed with Esc or the card's
/// resume button. Every game frame leaves a line of what the player sees and hears, to compare a
/// paused run with one without the pause.
/// </summary>
internal sealed class PauseRun
{
    public required AdsFill Ads { get; init; }
    public Func<GameDriver, bool>? PauseWhen { get; init; }
    public TimeSpan PauseFor { get; init; } = TimeSpan.FromSeconds(2);
    public bool ResumeWithButton { get; init; }

    public List<string> Trace { get; } = new();
    public int PausedTicks { get; private set; }
    public int SoundHolds { get; private set; }
    public int SoundReleases { get; private set; }
    public int FinalBalance { get; private set; }
    public int FramesToNextLevel { get; private set; }
    public bool PausedOnce { get; private set; }

    int step, waited;

    public PauseRun Play()
    {
        using var driver = GameDriver.Start(new Tallyshot.Platform.EngineOptions { Seed = 11 }, SceneIndex.Loading);
        var net = SponsorInstall.Install(driver.Engine, Ads, overlays: null);
        var pause = new GamePause(NullLogger.Instance, () => SoundHolds++, () => SoundReleases++);
        for (int frame = 0; frame < 6000; frame++)
        {
            if (!PausedOnce && PauseWhen is not null && step > 0 && PauseWhen(driver)) PauseAWhile(pause, driver);
            Assert.True(pause.Frame(false, false, true, Vector2.Zero, false, false), "the game stays paused");
            if (Act(driver, net)) { FramesToNextLevel = frame; break; }
            driver.Frame();
            Trace.Add(Line(driver, net));
        }
        Assert.True(step == 5, $"the level end did not run to the next level (stopped at step {step}): {string.Join("\n", Trace.Skip(Math.Max(0, Trace.Count - 3)))}");
        FinalBalance = GlobalValues.StartScore;
        return this;
    }

    /// <summary>The player's part, before a game frame; true once the next level has loaded.</summary>
    bool Act(GameDriver d, SponsorNetwork net)
    {
        var input = d.Engine.Input;
        switch (step)
        {
            case 0:
                // The game scene's first frames set its panels up: the level is won after them.
                if (d.Scene.Index != SceneIndex.Game || ++waited < 3) return false;
                waited = 0;
                GlobalValues.StartScore = 5;
                d.Manager.coins = 18;
                d.Manager.DisplayWinPanel();
                step = 1;
                return false;
            case 1:
                if (++waited < 240) return false;
                var at = d.Manager.rewardBtn!.Transform.Position;
                if (waited == 240) d.PointerDown(new Vector2(at.X, at.Y));
                else { d.PointerUp(); step = 2; }
                return false;
            case 2:
                if (net.Overlay.IsShowing && net.Overlay.RewardGiven) { waited = 0; step = 3; }
                else if (!net.Overlay.IsShowing && Toast.instance is { message: not null } && ++waited > 400) { waited = 0; step = 4; }
                return false;
            case 3:
                if (++waited == 30) input.SetPointer(net.Overlay.CloseButton.Center, true, false, true);
                else if (waited == 31) { input.SetPointer(net.Overlay.CloseButton.Center, false, true, false); step = 4; }
                return false;
            case 4:
                if (Ads != AdsFill.None && GlobalValues.Level < 2) return false;
                if (Ads == AdsFill.None)
                {
                    // No sponsor: the toast said so; the player takes the payout.
                    if (++waited == 1) { var b = d.Manager.noThanksBtn!.Transform.Position; d.PointerDown(new Vector2(b.X, b.Y)); return false; }
                    if (waited == 2) { d.PointerUp(); return false; }
                    if (GlobalValues.Level < 2) return false;
                }
                step = 5;
                return true;
        }
        return true;
    }

    void PauseAWhile(GamePause pause, GameDriver d)
    {
        PausedOnce = true;
        Assert.False(pause.Frame(true, false, true, Vector2.Zero, false, false), "Esc pauses");
        // Clicks on the game's buttons under the card, and on the card's own settings page and back.
        var reward = d.Manager.rewardBtn!.Transform.Position;
        var clicks = new[] { new Vector2(reward.X, reward.Y), PauseCardLayout.Settings.Center, PauseCardLayout.Back.Center, new Vector2(100, 100) };
        var clock = Stopwatch.StartNew();
        for (int i = 0; clock.Elapsed < PauseFor; i++)
        {
            var at = clicks[i / 2 % clicks.Length];
            Assert.False(pause.Frame(false, false, focused: i % 40 < 20, at, down: i % 2 == 0, up: i % 2 == 1), "the game stays paused");
            PausedTicks++;
            Thread.Sleep(15);
        }
        if (pause.Card.Page == PausePage.Settings)
        {
            Assert.False(pause.Frame(false, false, true, PauseCardLayout.Back.Center, true, false));
            Assert.False(pause.Frame(false, false, true, PauseCardLayout.Back.Center, false, true));
        }
        Assert.Equal(PausePage.Main, pause.Card.Page);
        if (ResumeWithButton)
        {
            Assert.False(pause.Frame(false, false, true, PauseCardLayout.Resume.Center, true, false));
            Assert.True(pause.Frame(false, false, true, PauseCardLayout.Resume.Center, false, true), "the resume button resumes");
        }
        else Assert.True(pause.Frame(true, false, true, Vector2.Zero, false, false), "a second Esc resumes");
        Assert.False(pause.IsPaused);
    }

    static string Line(GameDriver d, SponsorNetwork net)
    {
        var t = d.Engine.Time;
        var toast = Toast.instance;
        var music = SoundController.instance?.bgSound;
        string balance = d.Scene.Index == SceneIndex.Game && d.Manager.scorePanel is { ChildCount: > 0 } p ? p.GetChild(0).GetComponent<Label>()?.Text ?? "" : "";
        return string.Create(CultureInfo.InvariantCulture,
            $"{t.FrameCount} t{t.Time:R} r{t.RealTime:R} s{GlobalValues.StartScore} '{balance}' L{GlobalValues.Level} ad{net.Overlay.IsShowing}/{net.Overlay.SecondsLeft:R}/{net.Overlay.RewardedCount}/{net.RewardsRaised} toast'{toast?.message}'{toast?.canvasGroup?.Alpha:R} music{music?.Time:R}");
    }
}
