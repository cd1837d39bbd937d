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
/// The steps are added to the balance, never written over it: coins a gift or a video counts in
/// meanwhile stay, and the payout is what it was when the count-up began, however the balance moved.
/// </summary>
internal sealed class PayoutCountUp : IEnumerator<Wait>
{
    enum Step : byte { Start, Enter, AfterStep, Remainder, Last, Done }

    readonly _GameManager manager;
    readonly CoinFlows flows;
    // Made with the count-up and used again by it, so a win makes nothing new.
    readonly CoinFlow payout = new();
    Step step = Step.Done;
    bool afterVideo;
    // The payout being counted, and the part of it the next step brings the balance to.
    int total, next;

    public PayoutCountUp(_GameManager manager, CoinFlows flows)
    {
        this.manager = manager;
        this.flows = flows;
    }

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
                total = Math.Max(0, GlobalValues.Plus(manager.coins, afterVideo ? manager.addCoins : 0));
                flows.Open(payout, total, 5);
                return Yield(Wait.ForSeconds(afterVideo ? 0.6f : 0.4f), Step.Enter);
            case Step.Enter:
                next = 0;
                return Count();
            case Step.AfterStep:
                manager.ShowBalance();
                next = GlobalValues.Plus(next, 5);
                return Count();
            case Step.Remainder:
                return AddRemainder();
            case Step.Last:
                step = Step.Done;
                if (afterVideo) manager.ReloadOnSuccess();
                else manager.CallLater(ScriptCall.To(manager, LevelCalls.ReloadOnSuccess), 0.4f);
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

    // What of the payout has reached the balance so far.
    int Counted => total - payout.Left;

    bool Count()
    {
        if (next <= total && next < int.MaxValue)
        {
            payout.Move(next - Counted);
            return Yield(Wait.EndOfFrame, Step.AfterStep);
        }
        // The last step of 5 is seen for a frame before what remains is added.
        return payout.Left != 0 ? Yield(Wait.EndOfFrame, Step.Remainder) : AddRemainder();
    }

    bool AddRemainder()
    {
        payout.Move(payout.Left);
        manager.ShowBalance();
        return Yield(Wait.EndOfFrame, Step.Last);
    }

    public void Reset() => step = Step.Done;

    public void Dispose() => step = Step.Done;
}
