using Microsoft.Extensions.Logging;
using Tallyshot.Desktop.Host.Services;
using Tallyshot.Desktop.Host.Window;
using Tallyshot.Game.Hosting;

namespace Tallyshot.Desktop.Host.Run;

/// <summary>Runs the game with no window: the game's driver steps fixed 1/60 s frames, as fast as the machine runs them, nothing drawn.</summary>
internal static class HeadlessLoop
{
    /// <summary>Runs frames until a limit or a stop request; returns how many ran.</summary>
    public static int Run(GameDriver driver, LoopControl control)
    {
        var engine = driver.Engine;
        int frames = 0;
        // The same frame-time log as the window's, so a headless run can show how fast its code is frame by frame.
        var times = FrameTimeLog.FromEnvironment(control.FrameLimit == int.MaxValue ? null : control.FrameLimit);
        while (!control.Finished(frames))
        {
            times?.FrameStart(engine, GameDriver.FrameSeconds);
            try
            {
                control.Recorder?.BeginInput(engine);
                float seconds = GameDriver.FrameSeconds;
                if (control.Replay is { } replay)
                {
                    // A recorded window held its game under the share sheet: none of those frames were kept.
                    ShareSheet.CloseForReplay(engine);
                    seconds = replay.Apply(engine);
                }
                else
                {
                    control.Autoplayer?.BeforeFrame(engine);
                    control.BeforeFrame?.Invoke(engine);
                }
                control.Recorder?.Capture(engine, seconds);
                driver.Frame(seconds);
                control.AfterFrame?.Invoke();
                control.FrameSucceeded();
            }
            catch (Exception ex)
            {
                if (!control.FrameFailed(engine, ex)) break;
            }
            frames++;
        }
        if (times?.Write() is { } problem) engine.CreateLogger("Host").LogError("Writing the frame times failed: {Problem}", problem);
        return frames;
    }
}
