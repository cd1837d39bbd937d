using System.Numerics;
using Tallyshot.Platform.Services.Ads;

namespace Tallyshot.Desktop.Ads;

/// <summary>
/// The full-screen sponsor overlay as a model: whether a sponsor shows, the countdown in real
/// seconds, whether the reward has been earned, and where the close button is. It lives on the
/// main thread; the desktop draws it, and headless runs press its close button by position.
/// </summary>
public sealed class AdOverlayState
{
    ISponsorPresentation? presentation;
    bool closeArmed;

    public bool IsShowing => presentation is not null;
    public AdFormat Format { get; private set; }
    public float CountdownSeconds { get; private set; }
    public float SecondsLeft { get; private set; }
    /// <summary>The countdown of the current (or last) sponsor ran out and its reward was reported.</summary>
    public bool RewardGiven { get; private set; }
    /// <summary>How far the countdown has run, from 0 to 1.</summary>
    public float Progress => CountdownSeconds <= 0f ? 1f : Math.Clamp(1f - SecondsLeft / CountdownSeconds, 0f, 1f);
    /// <summary>Where the close button is now: small in the corner during the countdown, big below the card after the reward.</summary>
    public OverlayRect CloseButton => RewardGiven ? AdOverlayLayout.CloseAfterReward : AdOverlayLayout.CloseDuringCountdown;
    /// <summary>The pointer went down on the close button and has not been released yet (the pressed look).</summary>
    public bool CloseButtonHeld => closeArmed;

    public int ShownCount { get; private set; }
    public int RewardedCount { get; private set; }
    public int ClosedBeforeRewardCount { get; private set; }

    internal void Begin(ISponsorPresentation sponsor, AdFormat format, float countdownSeconds)
    {
        if (presentation is not null) throw new InvalidOperationException("a sponsor is already on screen");
        presentation = sponsor;
        Format = format;
        CountdownSeconds = Math.Max(0f, countdownSeconds);
        SecondsLeft = CountdownSeconds;
        RewardGiven = false;
        closeArmed = false;
        ShownCount++;
    }

    /// <summary>Runs the countdown by real seconds; when it runs out the reward is reported and the big close button appears.</summary>
    internal void Advance(float realSeconds)
    {
        if (presentation is null || RewardGiven) return;
        if (float.IsFinite(realSeconds) && realSeconds > 0f) SecondsLeft = Math.Max(0f, SecondsLeft - realSeconds);
        if (SecondsLeft > 0f) return;
        RewardGiven = true;
        RewardedCount++;
        presentation.RewardEarned();
    }

    /// <summary>
    /// A press and release on the close button closes the sponsor (without the reward while the
    /// countdown runs). Returns whether this call closed it.
    /// </summary>
    internal bool HandlePointer(Vector2 position, bool down, bool up)
    {
        if (presentation is null) return false;
        if (down) closeArmed = CloseButton.Contains(position);
        if (!up) return false;
        bool close = closeArmed && CloseButton.Contains(position);
        closeArmed = false;
        if (close) Close();
        return close;
    }

    /// <summary>Takes the sponsor off the screen and reports the close.</summary>
    internal void Close()
    {
        var p = presentation;
        if (p is null) return;
        presentation = null;
        closeArmed = false;
        if (!RewardGiven) ClosedBeforeRewardCount++;
        p.Closed();
    }
}
