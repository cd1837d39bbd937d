using System.Diagnostics;
using Tallyshot.Desktop.Ads;
using Tallyshot.Desktop.Host;
using Tallyshot.Game.Entities;
using Tallyshot.Game.Level;
using Tallyshot.Game.Shared;
using Tallyshot.Game.Tests;
using Tallyshot.Platform;
using Tallyshot.Platform.Services.Ads;

namespace Tallyshot.Desktop.Tests;

/// <summary>
/// What the game held as a level began (its scene built, before its first frame): the live objects,
/// the managed heap after a full collection and, of that heap, what grows with the play by design up
/// to a cap and is told apart: the run's input recording (with the frames played) and the number
/// texts kept on first use (with the largest numbers shown, the balance above all).
/// </summary>
internal readonly record struct LevelStart(int Attempt, int Level, long Frame, int Objects, long HeapBytes, long RecordingBytes, long KeptTextBytes, int Score)
{
    /// <summary>The heap less the input recording and the kept number texts.</summary>
    public long GameHeapBytes => HeapBytes - RecordingBytes - KeptTextBytes;
}

/// <summary>
/// A level's end zone: the objects as it appeared — of them, those that grow with the level by its
/// rules: the number rows (the blocks on the track and the pools of free blocks and digits, which
/// grow with the spawn limit), the digits of the token's number (it grows with the green blocks
/// run through) and the bullets (their pool grows with the range and the rate that gates give) —
/// and the median cost of a frame of play in it.
/// </summary>
internal readonly record struct EndZone(int Attempt, int Level, int Objects, int RowObjects, int TokenObjects, int BulletObjects, double MedianMicros, int Frames)
{
    /// <summary>Everything that does not grow by the rules: the same in every level.</summary>
    public int OtherObjects => Objects - RowObjects - TokenObjects - BulletObjects;
}

/// <summary>
/// Watches a headless autoplay run of the executable from its frame hook. At each level's start
/// (a new build of the game scene, before its first frame) it takes a full garbage collection and notes
/// the live objects, the heap and the balance; through the end zone (its obstacles standing, the
/// token running) it times every frame — the time from one hook to the next, less the probe's own
/// work, so the built-in player, the input recording and the frame itself; and the coin account of
/// <see cref="CoinLedger"/> checks every level's payout against the balance.
/// </summary>
internal sealed class SoakProbe
{
    /// <summary>End-zone frames timed per level at most (a long level's zone is sampled from its start).</summary>
    const int MaxTimedFrames = 20_000;

    readonly long[] frameTicks = new long[MaxTimedFrames];
    readonly CoinLedger ledger;
    readonly bool keepAccount;
    SponsorNetwork? network;
    int rewardsAtWin;
    int builtAt = -1;
    int attempt;
    long frame;
    long lastStamp;
    _GameManager? manager;
    Bullets? bullets;
    bool zoneSeen;
    int zoneObjects;
    int zoneRows, zoneToken, zoneBullets;
    int timed;

    /// <param name="keepAccount">Keep the coin account too (its look at every frame is timed with the frame; leave it out for frame costs alone).</param>
    public SoakProbe(bool keepAccount = true)
    {
        this.keepAccount = keepAccount;
        ledger = new CoinLedger(() => network is not null && network.Overlay.RewardedCount > rewardsAtWin);
        ledger.WinPanelShown += () => rewardsAtWin = network?.Overlay.RewardedCount ?? 0;
    }

    public List<LevelStart> Starts { get; } = new();
    public List<EndZone> EndZones { get; } = new();
    public CoinLedger Ledger => ledger;
    /// <summary>Bytes the run's input recording holds now (see <see cref="DesktopHost.RecordingBytes"/>).</summary>
    public Func<long> RecordingBytes { get; set; } = static () => 0;
    /// <summary>Called when a level's end zone has been timed through (the level ended after it).</summary>
    public Action<EndZone>? EndZoneDone { get; init; }

    public void BeforeFrame(Engine engine)
    {
        long now = Stopwatch.GetTimestamp();
        long cost = now - lastStamp;
        frame++;
        network ??= engine.Services.TryGet<IAdNetwork>() as SponsorNetwork;
        if (keepAccount) ledger.AfterFrame(engine);
        if (engine.Scenes.Active.Index == SceneIndex.Game)
        {
            if (engine.Scenes.LoadCount != builtAt) NewLevel(engine);
            else if (manager is { endObstices.ActiveSelf: true } && GlobalValues.isStart)
            {
                if (!zoneSeen)
                {
                    zoneSeen = true;
                    zoneObjects = engine.LiveObjectCount;
                    zoneRows = Count(manager.digits) + Count(manager.garbageCollector) + Count(manager.garbageCollector2);
                    zoneToken = Count(manager.player);
                    zoneBullets = bullets is null ? 0 : Count(bullets.bulletsReserve.SceneObject) + Count(bullets.poolFiredBullets.SceneObject);
                }
                else if (timed < MaxTimedFrames) frameTicks[timed++] = cost;
            }
        }
        lastStamp = Stopwatch.GetTimestamp();
    }

    void NewLevel(Engine engine)
    {
        if (builtAt >= 0) CloseLevel();
        builtAt = engine.Scenes.LoadCount;
        attempt++;
        manager = engine.MainCameraObject?.GetComponent<_GameManager>();
        bullets = engine.MainCameraObject?.GetComponent<Bullets>();
        zoneSeen = false;
        timed = 0;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        Starts.Add(new LevelStart(attempt, GlobalValues.Level, frame, engine.LiveObjectCount, GC.GetTotalMemory(false), RecordingBytes(), NumberNames.KeptBytes(), GlobalValues.StartScore));
    }

    /// <summary>An object and everything under it.</summary>
    static int Count(Tallyshot.Platform.Core.SceneObject o)
    {
        int n = 1;
        for (int i = 0; i < o.ChildCount; i++) n += Count(o.GetChild(i));
        return n;
    }

    void CloseLevel()
    {
        if (!zoneSeen || timed == 0) return;
        var ticks = frameTicks.AsSpan(0, timed);
        ticks.Sort();
        double median = timed % 2 == 1 ? ticks[timed / 2] : (ticks[timed / 2 - 1] + ticks[timed / 2]) / 2.0;
        var zone = new EndZone(attempt, Starts[^1].Level, zoneObjects, zoneRows, zoneToken, zoneBullets, median * 1e6 / Stopwatch.Frequency, timed);
        EndZones.Add(zone);
        EndZoneDone?.Invoke(zone);
    }
}
