using System.Numerics;
using Tallyshot.Game.Shared;
using Tallyshot.Platform;
using Tallyshot.Platform.Input;

namespace Tallyshot.Game.Hosting;

/// <summary>
/// A built-in player for demos and soak runs: once the game scene shows, it presses start, then
/// holds a finger on the steering pad and weaves from side to side.
/// </summary>
public sealed class Autoplayer
{
    int gameFrames;
    bool holding;
    float x = InputState.ScreenWidth / 2;

    /// <summary>Sets this frame's input before the engine runs the frame.</summary>
    public void BeforeFrame(Engine engine)
    {
        var input = engine.Input;
        if (engine.Scenes.Active.Index != SceneIndex.Game || engine.UI.Blocked)
        {
            gameFrames = 0;
            if (holding) { input.SetPointer(new Vector2(x, 700), false, true, false); holding = false; }
            return;
        }
        gameFrames++;
        if (!GlobalValues.isStart)
        {
            if (gameFrames == 20) engine.UI.PressDefaultButton();
            return;
        }
        var y = 700f;
        if (!holding)
        {
            holding = true;
            input.SetPointer(new Vector2(x, y), true, false, true);
            return;
        }
        // Weave: the finger swings about the screen's middle with a period of about four seconds.
        float target = InputState.ScreenWidth / 2 + 260f * MathF.Sin(gameFrames * (MathF.Tau / 240f));
        x += Math.Clamp(target - x, -40f, 40f);
        input.SetPointer(new Vector2(x, y), false, false, true);
    }
}
