using System.Collections;
using Tallyshot.Game.Feedback;
using Tallyshot.Game.Shared;
using Tallyshot.Platform.Routines;

namespace Tallyshot.Game.Level;

/// <summary>
/// The count-up of a won level's payout into the balance, written out by hand so that the level's
/// one object serves it: the coin sound, a wait, then steps of 5 while they stay within the
/// payout, one a frame, then what remains. The last step of 5 stays on the label for a frame
/// before the remainder is added, so every step is seen. Then the next level follows: 0.4 s later
/// for the payout alone, at once after a video's doubled payout.
/// </summary>
internal sealed class PayoutCountUp : IEnumerator<Wait>
{
    enum Step : byte { Start, Enter, AfterStep, Remainder, Last, Done }

    readonly _GameManager manager;
    Step step = Step.Done;
    bool afterVideo;
    int limit, i, last;

    public PayoutCountUp(_GameManager manager) => this.manager = manager;

    /// <summary>True from <see cref="Begin"/> until the count-up ends or is stopped.</summary>
    public bool Busy => step != Step.Done;

    public Wait Current { get; private set; }
    object IEnumerator.Current => Current;

    /// <summary>A fresh count-up: of the payout, or after a video of the payout and the slider's extra.</summary>
    public PayoutCountUp Begin(bool afterVideo)
    {
        this.afterVideo = afterVideo;
        step = Step.Start;
        return this;
    }

    public bool MoveNext()
    {
        switch (step)
        {
            case Step.Start:
                SoundController.instance?.CoinSound();
                // A balance near the integer limit counts up to the limit and stops there.
                limit = GlobalValues.Plus(GlobalValues.Plus(GlobalValues.StartScore, manager.coins), afterVideo ? manager.addCoins : 0);
                return Yield(Wait.ForSeconds(afterVideo ? 0.6f : 0.4f), Step.Enter);
            case Step.Enter:
                i = last = GlobalValues.StartScore;
                return Count();
            case Step.AfterStep:
                manager.ShowBalance();
                // A step past the limit is the end of the steps: i never wraps round past the integer limit.
                if ((long)i + 5 > limit) return EndSteps();
                i += 5;
                return Count();
            case Step.Remainder:
                return AddRemainder();
            case Step.Last:
                step = Step.Done;
                if (afterVideo) manager.ReloadOnSuccess();
                else manager.CallLater(nameof(_GameManager.ReloadOnSuccess), 0.4f);
                return false;
            default:
                return false;
        }
    }

    bool Yield(Wait wait, Step next)
    {
        Current = wait;
        step = next;
        return true;
    }

    bool Count()
    {
        if (i <= limit)
        {
            GlobalValues.StartScore = i;
            last = i;
            return Yield(Wait.EndOfFrame, Step.AfterStep);
        }
        return EndSteps();
    }

    // The last step of 5 is seen for a frame before what remains is added.
    bool EndSteps() => limit != last ? Yield(Wait.EndOfFrame, Step.Remainder) : AddRemainder();

    bool AddRemainder()
    {
        GlobalValues.AddToScore(limit - last);
        manager.ShowBalance();
        return Yield(Wait.EndOfFrame, Step.Last);
    }

    public void Reset() => step = Step.Done;

    public void Dispose() => step = Step.Done;
}
