using BenchmarkDotNet.Attributes;
using Tallyshot.Game.Hosting;
using Tallyshot.Game.Shared;

namespace Tallyshot.Bench;

/// <summary>
/// Headless frames of the game scene: a level waiting at the start prompt, a started level, and a
/// level in its end zone with the finish crate's pieces lying about. One operation is one frame.
/// </summary>
[MemoryDiagnoser]
public class GameFrameBenchmarks
{
    GameDriver game = null!;

    [Params("menu", "running", "endzone")]
    public string Stage { get; set; } = "running";

    [GlobalSetup]
    public void Setup()
    {
        game = GameDriver.Start(seed: 7);
        game.Frames(2);
        var gm = game.Manager;
        if (Stage == "menu") return;
        GlobalValues.isStart = true;
        if (Stage == "endzone")
        {
            gm.player.Transform.Position = gm.player.Transform.Position with { Z = gm.spawningDistance };
            gm.counter = GlobalValues.SpwanLimit;
            game.RunUntil(() => !gm.endTile.Transform.Find("Crate")!.SceneObject.ActiveSelf, 600);
        }
        // Warm up: the pools fill and every code path has run once.
        game.Frames(600);
    }

    [Benchmark]
    public void Frame() => game.Frame();

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();
}
