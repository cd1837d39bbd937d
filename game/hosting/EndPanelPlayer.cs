using System.Numerics;
using Tallyshot.Game.Level;
using Tallyshot.Platform;

namespace Tallyshot.Game.Hosting;

/// <summary>
/// What the built-in player does on the end panel, from what it shows. On the win card it waits
/// for the reward slider to show a good reward (how good it hopes for is drawn each level) and
/// taps the reward button; when the toast says no video is there, or the video ended without
/// paying, it takes the payout with "no thanks". On the lose card it reads a moment and taps
/// "try again". A tap that did nothing (the card still settling) is tried again a little later.
/// </summary>
public sealed class EndPanelPlayer
{
    /// <summary>Frames a player takes to read a card before tapping.</summary>
    const int ReadFrames = 30;
    /// <summary>Frames between two taps of a button that did not take.</summary>
    const int RetryFrames = 60;
    /// <summary>Frames after the reward tap with no video and no toast after which the player gives up on the video.</summary>
    const int VideoPatience = 120;
    /// <summary>Frames the player watches the slider before taking whatever it shows.</summary>
    const int SliderPatience = 300;

    int level = -1;
    int framesOnCard;
    int framesSinceTap;
    bool rewardTapped;
    int hopedReward;

    /// <summary>
    /// Decides this frame on the end panel that shows; returns where to tap, or null to wait.
    /// <paramref name="screenBuild"/> tells one level's panel from the next.
    /// </summary>
    public Vector2? Decide(Engine engine, LevelScreen screen, int screenBuild, Random random)
    {
        if (screenBuild != level)
        {
            level = screenBuild;
            framesOnCard = 0;
            framesSinceTap = int.MaxValue / 2;
            rewardTapped = false;
            // Most levels the player waits for the top band, some for the next, a few take less.
            double r = random.NextDouble();
            hopedReward = r < 0.55 ? 60 : r < 0.85 ? 50 : 40;
        }
        framesOnCard++;
        framesSinceTap++;
        if (screen.WinPanel is { ActiveInHierarchy: true }) return OnWinCard(engine, screen);
        if (screen.LosePanel is { ActiveInHierarchy: true }) return OnLoseCard(engine, screen);
        return null;
    }

    Vector2? OnWinCard(Engine engine, LevelScreen screen)
    {
        // Coins flying to the balance: the choice is taken, the next level follows.
        if (screen.FlyingCoins is { ActiveInHierarchy: true }) return null;
        if (!rewardTapped)
        {
            if (!ScreenView.Tappable(engine, screen.RewardButton, 0.95f) || framesOnCard < ReadFrames) return null;
            int shown = LevelScreen.NumberOn(screen.RewardLabel);
            if (shown < hopedReward && framesOnCard < SliderPatience) return null;
            rewardTapped = true;
            return Tap(screen.RewardButton!);
        }
        // The video did not pay: no video to show (the toast says so), or it was closed early or failed.
        int wait = screen.ToastShows(_GameManager.NoAdMessage) ? ReadFrames : VideoPatience;
        if (framesSinceTap < wait || !ScreenView.Tappable(engine, screen.NoThanks, 0.85f)) return null;
        return Tap(screen.NoThanks!);
    }

    Vector2? OnLoseCard(Engine engine, LevelScreen screen)
    {
        if (!ScreenView.Tappable(engine, screen.TryAgain, 0.95f)) { framesOnCard = 0; return null; }
        if (framesOnCard < ReadFrames || framesSinceTap < RetryFrames) return null;
        return Tap(screen.TryAgain!);
    }

    Vector2 Tap(Platform.Core.SceneObject button)
    {
        framesSinceTap = 0;
        return ScreenView.Centre(button);
    }
}
