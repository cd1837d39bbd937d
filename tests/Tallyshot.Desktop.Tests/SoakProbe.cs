using System.Diagnostics;
using Tallyshot.Desktop.Ads;
using Tallyshot.Game.Level;
using Tallyshot.Game.Shared;
using Tallyshot.Game.Tests;
using Tallyshot.Platform;
using Tallyshot.Platform.Services.Ads;

namespace Tallyshot.Desktop.Tests;

/// <summary>What the game held as a level began (its scene built, before its first frame): the live objects and the managed heap after a full collection.</summary>
internal readonly record struct LevelStart(int Attempt, int Level, long Frame, int Objects, long HeapBytes, int Score);

/// <summary>A level's end zone: the objects as it appeared and the median cost of a frame of play in it.</summary>
internal readonly record struct EndZone(int Attempt, int Level, int Objects, double MedianMicros, int Frames);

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
    SponsorNetwork? network;
    int rewardsAtWin;
    int builtAt = -1;
    int attempt;
    long frame;
    long lastStamp;
    _GameManager? manager;
    bool zoneSeen;
    int zoneObjects;
    int timed;

    public SoakProbe()
    {
        ledger = new CoinLedger(() => network is not null && network.Overlay.RewardedCount > rewardsAtWin);
        ledger.WinPanelShown += () => rewardsAtWin = network?.Overlay.RewardedCount ?? 0;
    }

    public List<LevelStart> Starts { get; } = new();
    public List<EndZone> EndZones { get; } = new();
    public CoinLedger Ledger => ledger;
    /// <summary>Called when a level's end zone has been timed through (the level ended after it).</summary>
    public Action<EndZone>? EndZoneDone { get; init; }

    public void BeforeFrame(Engine engine)
    {
        long now = Stopwatch.GetTimestamp();
        long cost = now - lastStamp;
        frame++;
        network ??= engine.Services.TryGet<IAdNetwork>() as SponsorNetwork;
        ledger.AfterFrame(engine);
        if (engine.Scenes.Active.Index == SceneIndex.Game)
        {
            if (engine.Scenes.LoadCount != builtAt) NewLevel(engine);
            else if (manager is { endObstices.ActiveSelf: true } && GlobalValues.isStart)
            {
                if (!zoneSeen) { zoneSeen = true; zoneObjects = engine.LiveObjectCount; }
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
        zoneSeen = false;
        timed = 0;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        Starts.Add(new LevelStart(attempt, GlobalValues.Level, frame, engine.LiveObjectCount, GC.GetTotalMemory(false), GlobalValues.StartScore));
    }

    void CloseLevel()
    {
        if (!zoneSeen || timed == 0) return;
        var ticks = frameTicks.AsSpan(0, timed);
        ticks.Sort();
        double median = timed % 2 == 1 ? ticks[timed / 2] : (ticks[timed / 2 - 1] + ticks[timed / 2]) / 2.0;
        var zone = new EndZone(attempt, Starts[^1].Level, zoneObjects, median * 1e6 / Stopwatch.Frequency, timed);
        EndZones.Add(zone);
        EndZoneDone?.Invoke(zone);
    }
}
