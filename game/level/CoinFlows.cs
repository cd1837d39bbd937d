namespace Tallyshot.Game.Level;

/// <summary>
/// The level's coins still on their way: every gift, video's coins, payout and price that a
/// routine is counting into or out of the balance. A reload replaces the scene and ends those
/// routines wherever they are; just before, <see cref="RunToEnd"/> moves what each has left, a
/// step of each in turn as the coming frames would have (so two prices taken side by side still
/// stop the balance at 0, and a gift counting in meanwhile still holds it up), and every coin the
/// player was shown as paid or taken reaches the balance exactly once.
/// </summary>
internal sealed class CoinFlows
{
    // Room for more than a level ever has going at once, so opening one in play grows nothing.
    readonly List<CoinFlow> open = new(16);

    /// <summary>A new flow of <paramref name="coins"/> (negative: going out), moving <paramref name="perStep"/> in a frame.</summary>
    public CoinFlow Open(int coins, int perStep)
    {
        var flow = new CoinFlow();
        Open(flow, coins, perStep);
        return flow;
    }

    /// <summary>Sets a flow the caller keeps (one made once and used again) going afresh.</summary>
    public void Open(CoinFlow flow, int coins, int perStep)
    {
        DropFinished();
        flow.Begin(coins, perStep);
        if (!open.Contains(flow)) open.Add(flow);
    }

    /// <summary>
    /// Moves what every flow has left as the coming frames would have: while a price is still
    /// being taken, one frame's step of each flow in the order they began (the balance stopping at
    /// 0 where the frames would have stopped it); once none is, the coins still to come in are
    /// added at once, since added in any order they make the same balance.
    /// </summary>
    public void RunToEnd()
    {
        while (AnyGoingOut())
            for (int i = 0; i < open.Count; i++)
                if (open[i].Left != 0) open[i].Step();
        for (int i = 0; i < open.Count; i++) open[i].Move(open[i].Left);
        open.Clear();
    }

    bool AnyGoingOut()
    {
        for (int i = 0; i < open.Count; i++)
            if (open[i].GoingOut) return true;
        return false;
    }

    void DropFinished()
    {
        for (int i = open.Count - 1; i >= 0; i--)
            if (open[i].Left == 0) open.RemoveAt(i);
    }
}
