using Tallyshot.Platform.Core;
using Xunit;

namespace Tallyshot.Platform.Tests;

public sealed class TweenAllocationTests
{
    [Fact]
    public void A_thousand_tweens_restarting_from_their_completions_allocate_nothing()
    {
        var engine = Engine.Start(new EngineOptions { Seed = 1 });
        TweenRestarter.Restarts = 0;
        var restarters = new TweenRestarter[1000];
        for (int i = 0; i < restarters.Length; i++)
        {
            var obj = new SceneObject("mover", Engine.Current.Scenes.Active);
            restarters[i] = obj.AddComponent<TweenRestarter>();
            // Three lengths (3, 6 and 12 frames), so completions come in waves of different sizes;
            // every 12 frames all of them finish at once, the most the pool ever has to cover.
            restarters[i].Seconds = (i % 3) switch { 0 => 0.05f, 1 => 0.1f, _ => 0.2f };
            restarters[i].Again();
        }
        for (int i = 0; i < 120; i++) engine.RunFrame(1f / 60f);

        int restartsBefore = TweenRestarter.Restarts;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) engine.RunFrame(1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0L, allocated);
        Assert.True(TweenRestarter.Restarts - restartsBefore > 20_000, $"only {TweenRestarter.Restarts - restartsBefore} restarts");
        Assert.Equal(1000, engine.Tweens.ActiveCount);
        Assert.Equal(0, engine.ErrorCount);
    }
}
