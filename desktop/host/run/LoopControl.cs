using Tallyshot.Desktop.Host.Replay;
using Tallyshot.Game.Hosting;

namespace Tallyshot.Desktop.Host.Run;

/// <summary>What both frame loops share: when to stop, and the built-in player if it plays.</summary>
internal sealed class LoopControl(int? frameLimit, Autoplayer? autoplayer, StopSignal stop, Action<Tallyshot.Platform.Engine>? beforeFrame = null, int? levelLimit = null)
{
    /// <summary>Consecutive frames that may fail (an exception out of the engine or the renderer) before the run gives up.</summary>
    public const int MaxFailedFrames = 30;

    int failedInARow;

    public int FrameLimit { get; } = frameLimit ?? int.MaxValue;
    /// <summary>Levels that may end (won or lost) before the loop stops; the frame that ends the last one also loads the next, so its progress is saved.</summary>
    public int LevelLimit { get; } = levelLimit ?? int.MaxValue;
    readonly int levelsBefore = GameStatus.LevelsEnded;
    public Autoplayer? Autoplayer { get; } = autoplayer;
    /// <summary>Runs before each frame, after the built-in player: tests slow the loop with it, or play a part.</summary>
    public Action<Tallyshot.Platform.Engine>? BeforeFrame { get; } = beforeFrame;
    public StopSignal Stop { get; } = stop;
    /// <summary>Called after every frame (the window's notices); set once, so nothing is allocated per frame.</summary>
    public Action? AfterFrame { get; set; }
    /// <summary>Keeps every frame's input for a replay file (null: not recorded).</summary>
    public InputRecorder? Recorder { get; init; }
    /// <summary>A recorded run whose input replaces the window's and the built-in player's (null: live input).</summary>
    public InputReplay? Replay { get; init; }
    /// <summary>Set when the loop gave up after too many failed frames.</summary>
    public bool GaveUp { get; private set; }

    /// <summary>Whether the loop stops before another frame: the frame or level limit is reached, or a stop was asked for.</summary>
    public bool Finished(int frames) =>
        frames >= FrameLimit || Stop.Requested || GameStatus.LevelsEnded - levelsBefore >= LevelLimit;

    public void FrameSucceeded() => failedInARow = 0;

    /// <summary>Reports a failed frame; true while the loop should go on.</summary>
    public bool FrameFailed(Tallyshot.Platform.Engine engine, Exception ex)
    {
        engine.ReportError("the frame failed", ex);
        if (++failedInARow < MaxFailedFrames) return true;
        GaveUp = true;
        return false;
    }
}
