using System.Numerics;
using Tallyshot.Game.Shared;
using Tallyshot.Platform;
using Tallyshot.Platform.Input;

namespace Tallyshot.Game.Hosting;

/// <summary>
/// A built-in player for demos and soak runs, playing level after level from what the screen
/// shows, with the pointer as a player's finger: it taps the start prompt, keeps a finger on the
/// steering pad and steers toward green blocks and green gates and away from red ones (and in the
/// end zone toward the gap or the lowest wall) while the token shoots, and on the end panel takes
/// the reward for a video when one plays (else "no thanks") or retries after a loss. It closes the
/// rate-us window, and a sponsor's video once its reward is given. A tap is a press in one frame
/// and the release in the next. Its few choices (how long it watches, how well it aims) come from
/// its own source seeded from the game's seed, so a seed plays the same game every time.
/// </summary>
public sealed class Autoplayer
{
    const float PointerY = 700f;
    const float PixelsPerUnit = 100f; // the pad moves the token about a hundredth of a unit per pixel
    const float MaxStep = 45f;
    const float Margin = 80f;
    /// <summary>Frames the player looks at the start prompt, the rate-us window or a finished video before tapping.</summary>
    const int LookFrames = 20;

    readonly LanePicker lanes = new();
    readonly LevelScreen screen = new();
    readonly EndPanelPlayer endPanel = new();
    readonly Func<Vector2?>? sponsorClose;
    Random? random;
    int framesOnPrompt;
    int sponsorFrames;
    bool holding;
    bool releaseTap;
    Vector2 tapAt;
    float x = InputState.ScreenWidth / 2;

    /// <param name="sponsorCloseButton">
    /// Where the close button of a sponsor's video shown over the game is, once the video has
    /// given its reward (null before, or when none shows); without it the player waits for the
    /// video to go.
    /// </param>
    public Autoplayer(Func<Vector2?>? sponsorCloseButton = null) => sponsorClose = sponsorCloseButton;

    /// <summary>The end panel's part of the player.</summary>
    public EndPanelPlayer EndPanel => endPanel;

    /// <summary>Sets this frame's input before the engine runs the frame.</summary>
    public void BeforeFrame(Engine engine)
    {
        var input = engine.Input;
        if (releaseTap)
        {
            releaseTap = false;
            input.SetPointer(tapAt, false, true, false);
            return;
        }
        if (engine.Scenes.Active.Index != SceneIndex.Game) { framesOnPrompt = 0; Release(input); return; }
        random ??= new Random(unchecked((int)engine.Random.Seed ^ (int)(engine.Random.Seed >> 32)) ^ 0x7A11);
        if (engine.UI.Blocked) { Release(input); WatchSponsor(input); return; }
        sponsorFrames = 0;
        screen.Refresh(engine);

        if (screen.RateUsPanel is { ActiveInHierarchy: true })
        {
            if (Release(input)) return;
            if (++framesOnPrompt >= LookFrames && ScreenView.Tappable(engine, screen.RateUsClose, 0.95f)) { framesOnPrompt = 0; Tap(input, ScreenView.Centre(screen.RateUsClose!)); }
            return;
        }
        if (screen.EndPanel is { ActiveInHierarchy: true })
        {
            if (Release(input)) return;
            if (endPanel.Decide(engine, screen, engine.Scenes.LoadCount, random) is { } at) Tap(input, at);
            return;
        }
        if (screen.TapToStart is { ActiveInHierarchy: true })
        {
            if (Release(input)) return;
            if (++framesOnPrompt >= LookFrames && ScreenView.Tappable(engine, screen.TapToStart, 0.5f)) { framesOnPrompt = 0; Tap(input, ScreenView.Centre(screen.TapToStart!)); }
            return;
        }
        framesOnPrompt = 0;
        Steer(engine, input);
    }

    void Steer(Engine engine, InputState input)
    {
        var token = screen.Token;
        if (token is null || token.IsGone || !token.SceneObject.ActiveInHierarchy) { Release(input); return; }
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

    /// <summary>A sponsor's video covers the game: once it has paid, a look, then its close button.</summary>
    void WatchSponsor(InputState input)
    {
        if (sponsorClose?.Invoke() is not { } close) { sponsorFrames = 0; return; }
        if (++sponsorFrames < LookFrames) return;
        sponsorFrames = 0;
        Tap(input, close);
    }

    void Tap(InputState input, Vector2 at)
    {
        tapAt = at;
        releaseTap = true;
        input.SetPointer(at, true, false, true);
    }

    /// <summary>Lifts the steering finger; true when it was down (the lift takes this frame).</summary>
    bool Release(InputState input)
    {
        if (!holding) return false;
        input.SetPointer(new Vector2(x, PointerY), false, true, false);
        holding = false;
        return true;
    }
}
