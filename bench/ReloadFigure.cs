using System.Diagnostics;
using Tallyshot.Game.Hosting;
using Tallyshot.Game.Shared;
using Tallyshot.Platform;

namespace Tallyshot.Bench;

/// <summary>
/// The time a level reload takes headless: the game scene is asked for again from a level in
/// play, as a won or lost level asks for it, and timed from the call to the end of the new
/// scene's first frame (the old scene destroyed, the new one built, its scripts started and the
/// rows ahead laid). The built-in player plays a little between reloads. Prints each time in
/// milliseconds, one a line.
/// </summary>
internal static class ReloadFigure
{
    public static void Run(int reloads, long seed)
    {
        using var game = GameDriver.Start(new EngineOptions { Seed = seed }, SceneIndex.Game);
        var engine = game.Engine;
        var player = new Autoplayer();
        for (int f = 0; f < 600; f++) { player.BeforeFrame(engine); game.Frame(); }
        for (int r = 0; r < reloads; r++)
        {
            for (int f = 0; f < 120; f++) { player.BeforeFrame(engine); game.Frame(); }
            long start = Stopwatch.GetTimestamp();
            engine.Scenes.Load(SceneIndex.Game);
            game.Frame();
            game.Frame();
            Console.WriteLine((Stopwatch.GetElapsedTime(start).TotalMilliseconds).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}
