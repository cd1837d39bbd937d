using Tallyshot.Game.Shared;

namespace Tallyshot.Game.Level;

/// <summary>
/// Coins on their way into or out of the balance: a gift or a video's coins, the level's payout,
/// an upgrade's price. The routine that counts them moves them through here a step a frame; what
/// is left is known at every moment, so a reload that cuts the routine short can move the rest.
/// </summary>
internal sealed class CoinFlow
{
    int stepSize = 1;

    /// <summary>Coins still to move: above 0 still to come in, below 0 still to go out.</summary>
    public int Left { get; private set; }

    /// <summary>Whether coins are still to go out of the balance.</summary>
    public bool GoingOut => Left < 0;

    /// <summary>Sets the flow going with <paramref name="coins"/> to move, <paramref name="perStep"/> of them (at most) in a frame's step.</summary>
    internal void Begin(int coins, int perStep)
    {
        Left = coins;
        stepSize = Math.Max(1, perStep);
    }

    /// <summary>
    /// Moves up to <paramref name="coins"/> of what is left. Coming in they are added at once;
    /// going out they are taken one by one and the balance stops at 0, so a price taken from too
    /// small a balance empties it and no more.
    /// </summary>
    public void Move(int coins)
    {
        if (coins <= 0 || Left == 0) return;
        if (Left > 0)
        {
            int n = Math.Min(coins, Left);
            GlobalValues.AddToScore(n);
            Left -= n;
            return;
        }
        int m = Math.Min(coins, -Left);
        // Taken one by one, each stopping at 0: the same as taking them together and stopping there.
        GlobalValues.StartScore = (int)Math.Max(0L, (long)GlobalValues.StartScore - m);
        Left += m;
    }

    /// <summary>One frame's step of the flow.</summary>
    public void Step() => Move(stepSize);
}
