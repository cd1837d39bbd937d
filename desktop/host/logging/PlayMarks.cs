using Microsoft.Extensions.Logging;
using Tallyshot.Game.Hosting;
using Tallyshot.Platform;

namespace Tallyshot.Desktop.Host.Logging;

/// <summary>
/// Writes a line to the log when a scene has loaded and when a run starts or stops, with the
/// frame it happened on: a player's log then tells where in the game each later line belongs,
/// and whoever drives the game from outside (the window tests) can wait for these moments
/// instead of guessing how long they take. Two field reads a frame.
/// </summary>
internal sealed class PlayMarks(ILogger log)
{
    int loads;
    bool running;

    /// <summary>After each frame: logs what changed since the last one.</summary>
    public void Update(Engine engine)
    {
        // The load count, not the scene's index: a retry loads the same scene again.
        int count = engine.Scenes.LoadCount;
        bool going = GameDriver.RunGoing;
        if (count != loads)
        {
            loads = count;
            log.LogInformation("scene {Scene} loaded at frame {Frame}", engine.Scenes.Active.Index, engine.Time.FrameCount);
        }
        if (going != running)
        {
            running = going;
            log.LogInformation(going ? "the run started at frame {Frame}" : "the run stopped at frame {Frame}", engine.Time.FrameCount);
        }
    }
}
