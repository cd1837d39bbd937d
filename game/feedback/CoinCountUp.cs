using System.Collections;
using Tallyshot.Game.Shared;
using Tallyshot.Platform.Routines;
using Tallyshot.Platform.UI;

namespace Tallyshot.Game.Feedback;

/// <summary>
/// Counts 5 coins into the balance, one a frame, after a first frame's wait, showing the balance
/// on the counter at each step. One object is reused for each money bundle picked up, so a pick-up
/// in play makes nothing new; it is free again once it has finished or been stopped.
/// </summary>
internal sealed class CoinCountUp : IEnumerator<Wait>
{
    const int Coins = 5;
    Label? scoreText;
    int step;

    /// <summary>True while a run is counting (from <see cref="Begin"/> until it ends or is stopped).</summary>
    public bool Busy { get; private set; }

    public CoinCountUp Begin(Label counter)
    {
        scoreText = counter;
        step = 0;
        Busy = true;
        return this;
    }

    public Wait Current => Wait.EndOfFrame;
    object IEnumerator.Current => Current;

    public bool MoveNext()
    {
        if (!Busy) return false;
        // Steps 0 and 1 are the two waits before the first coin; each later step adds one.
        if (step < 2) { step++; return true; }
        GlobalValues.AddToScore(1);
        scoreText!.Text = NumberNames.NumberText(GlobalValues.StartScore);
        if (++step < 2 + Coins) return true;
        Dispose();
        return false;
    }

    public void Reset() => step = 0;

    public void Dispose()
    {
        Busy = false;
        scoreText = null;
    }
}
