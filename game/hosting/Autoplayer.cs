using System.Numerics;
using Tallyshot.Game.Entities;
using Tallyshot.Game.Shared;
using Tallyshot.Platform;
using Tallyshot.Platform.Input;

namespace Tallyshot.Game.Hosting;

/// <summary>
/// A built-in player for demos and soak runs. Once the game scene shows it presses start, then
/// keeps a finger on the steering pad and steers toward green blocks and green gates and away
/// from red ones, and in the end zone toward the gap or the lowest wall, using only what the scene
/// shows. When the finger nears the screen's edge it lifts and takes hold again in the middle.
/// </summary>
public sealed class Autoplayer
{
    const float PointerY = 700f;
    const float PixelsPerUnit = 100f; // the pad moves the token about a hundredth of a unit per pixel
    const float MaxStep = 45f;
    const float Margin = 80f;

    readonly LanePicker lanes = new();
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
            Release(input);
            return;
        }
        gameFrames++;
        if (!GlobalValues.isStart)
        {
            Release(input);
            if (gameFrames == 20) engine.UI.PressDefaultButton();
            return;
        }
        var token = engine.FindComponent<Player>();
        if (token is null || !token.SceneObject.ActiveInHierarchy) { Release(input); return; }
        if (!holding)
        {
            holding = true;
            x = InputState.ScreenWidth / 2;
            input.SetPointer(new Vector2(x, PointerY), true, false, true);
            return;
        }
        var p = token.Transform.Position;
        float target = lanes.Pick(engine, p.X, p.Z, token.playerValue);
        x += Math.Clamp((target - p.X) * PixelsPerUnit * 0.3f, -MaxStep, MaxStep);
        if (x < Margin || x > InputState.ScreenWidth - Margin)
        {
            // Out of room on the pad: lift the finger; it takes hold again in the middle next frame.
            input.SetPointer(new Vector2(Math.Clamp(x, 0f, InputState.ScreenWidth), PointerY), false, true, false);
            holding = false;
            return;
        }
        input.SetPointer(new Vector2(x, PointerY), false, false, true);
    }

    void Release(InputState input)
    {
        if (!holding) return;
        input.SetPointer(new Vector2(x, PointerY), false, true, false);
        holding = false;
    }
}
