using Tallyshot.Platform;

namespace Tallyshot.Desktop.Host;

/// <summary>Runs the game with no window: fixed 1/60 s frames, as fast as the machine runs them, nothing drawn.</summary>
internal static class HeadlessLoop
{
    public const float FrameSeconds = 1f / 60f;

    /// <summary>Runs frames until the limit or a stop request; returns how many ran.</summary>
    public static int Run(Engine engine, LoopControl control)
    {
        int frames = 0;
        while (frames < control.FrameLimit && !control.Stop.Requested)
        {
            try
            {
                control.Autoplayer?.BeforeFrame(engine);
                engine.RunFrame(FrameSeconds);
                control.FrameSucceeded();
            }
            catch (Exception ex)
            {
                if (!control.FrameFailed(engine, ex)) break;
            }
            frames++;
        }
        return frames;
    }
}
