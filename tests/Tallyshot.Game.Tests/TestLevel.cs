using Tallyshot.Game.Hosting;
namespace Tallyshot.Game.Tests;

/// <summary>A fresh process opened straight in the game scene, past its first frame.</summary>
internal static class TestLevel
{
    public static GameDriver Open(long seed = 1)
    {
        var game = GameDriver.Start(seed: seed);
        game.Frames(2);
        return game;
    }
}
