namespace Tallyshot.Game.Tests;

/// <summary>
/// The coin rules written down again, apart from the game, frame by frame: a gift or a video's
/// coins come in one a frame (the first at once, then one at every end of frame); an upgrade,
/// granted only with more than 100, takes its 100 one at every end of frame from the frame it was
/// bought in, the balance stopping at 0; a money bundle waits a frame, then brings 5, one at every
/// end of frame; a payout the player took is owed until the level ends. Coins that move in the
/// same end of frame move in the order they began. When the level ends, everything still moving
/// runs on as its frames would have, and what is owed is paid.
/// </summary>
internal sealed class CoinRules
{
    public const int Price = 100;
    public const int BundleCoins = 5;

    sealed class Flow
    {
        public int Left;
        public int Wait;
        public bool Out;
    }

    readonly List<Flow> flows = new();
    int owed;

    public CoinRules(int balance) => Balance = balance;

    /// <summary>The balance as the rules have it at this moment.</summary>
    public int Balance { get; private set; }

    /// <summary>Steps of a price that found the balance at 0 already.</summary>
    public int EmptySteps { get; private set; }

    /// <summary>Whether a price is still being taken.</summary>
    public bool TakingPrice => flows.Exists(static f => f.Out && f.Left > 0);

    /// <summary>A gift or a video's coins begin to count in.</summary>
    public void CountIn(int coins)
    {
        if (coins <= 0) return;
        Balance += 1;
        if (coins > 1) flows.Add(new Flow { Left = coins - 1 });
    }

    /// <summary>An upgrade is pressed: granted (and its price owed) only with more than 100 on the balance.</summary>
    public bool Buy()
    {
        if (Balance <= Price) return false;
        flows.Add(new Flow { Left = Price, Out = true });
        return true;
    }

    /// <summary>A money bundle is picked up.</summary>
    public void Bundle() => flows.Add(new Flow { Left = BundleCoins, Wait = 1 });

    /// <summary>The win panel's payout (and a video's reward) the player took, as shown.</summary>
    public void Payout(int coins) => owed += coins;

    /// <summary>Whether anything is still owed or moving.</summary>
    public bool Settled => owed == 0 && flows.Count == 0;

    /// <summary>The end of a frame: every flow moves one step, in the order they began.</summary>
    public void EndOfFrame()
    {
        foreach (var f in flows) StepOnce(f);
        flows.RemoveAll(static f => f.Left == 0);
    }

    /// <summary>The level ends: what is still moving runs on to its end, a step of each in turn, and what is owed is paid.</summary>
    public void LevelEnds()
    {
        while (flows.Count > 0) EndOfFrame();
        Balance += owed;
        owed = 0;
    }

    /// <summary>Takes the game's balance as the rules' own (after a mismatch has been noted, so one fault is reported once).</summary>
    public void Resync(int balance) => Balance = balance;

    void StepOnce(Flow f)
    {
        if (f.Left == 0) return;
        if (f.Wait > 0) { f.Wait--; return; }
        f.Left--;
        if (f.Out && Balance == 0) EmptySteps++;
        Balance = f.Out ? Math.Max(0, Balance - 1) : Balance + 1;
    }
}
