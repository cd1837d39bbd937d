using System.Runtime.CompilerServices;

namespace Tallyshot.Game.Services;

/// <summary>
/// One rewarded offer of a script (the income booster, the coins video, the end panel's reward):
/// it asks for a rewarded video and hands the one answer the ad gives to the offer's handler.
/// The offer is subscribed to <see cref="AdsDemoScript.VideoDone"/> from the moment a video is
/// shown until its answer comes, and at most once: asked again before the answer, it is still
/// answered once. Its handler's script going away (a reload) counts as the offer going: the
/// answer then reaches nobody and the offer is dropped from the list.
/// </summary>
public sealed class RewardedVideoOffer
{
    readonly VideoWatched answer;
    readonly string answerName;
    // Made once with the offer, so that asking for a video makes no handler of its own.
    readonly VideoWatched answered;

    /// <param name="answer">The operation of a script that takes the ad's answer: true when the reward was earned, false when the ad closed.</param>
    /// <param name="answerExpression">How the operation was written where the offer is made (filled in by the compiler), for reports.</param>
    public RewardedVideoOffer(VideoWatched answer, [CallerArgumentExpression(nameof(answer))] string answerExpression = "")
    {
        ArgumentNullException.ThrowIfNull(answer);
        this.answer = answer;
        // "probe.Record" and "Record" both name the operation Record.
        int dot = answerExpression.LastIndexOf('.');
        answerName = dot >= 0 ? answerExpression[(dot + 1)..] : answerExpression;
        answered = Answered;
    }

    /// <summary>The handler's script is gone (destroyed with its scene), so the answer has nobody to reach.</summary>
    public bool IsGone => VideoDoneList.IsGone(answer.Target);

    /// <summary>The name of the operation that takes the answer, for a report when it fails.</summary>
    internal string AnswerName => answerName;

    /// <summary>
    /// Asks for a rewarded video. When one is shown the offer waits for its answer (once, however
    /// often it is asked) and true comes back; when none can be shown nothing waits and false comes back.
    /// </summary>
    public bool Show()
    {
        if (!Ads_Script.ShowRewardedVideoAdOrFalse()) return false;
        // Taken off first: an earlier request whose ad never reported must not be answered twice.
        AdsDemoScript.VideoDone -= answered;
        AdsDemoScript.VideoDone += answered;
        return true;
    }

    // The ad's answer: the offer stops waiting before its handler runs, so a handler that asks
    // again is subscribed afresh.
    void Answered(bool status)
    {
        AdsDemoScript.VideoDone -= answered;
        answer(status);
    }
}
