using System.Numerics;

namespace Tallyshot.Platform.Input;

public enum TouchPhase : byte { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position);

/// <summary>
/// This frame's pointer and touches, in logical screen pixels: 1080 wide, 1920 high, origin at
/// the lower left, y up, whatever the window's size. The host fills it before each frame.
/// </summary>
public sealed class InputState
{
    public const float ScreenWidth = 1080f;
    public const float ScreenHeight = 1920f;

    /// <summary>Most interface commands one frame keeps; more in one frame are dropped (no hand presses that fast).</summary>
    public const int MaxCommands = 16;

    readonly List<Touch> touches = new();
    readonly UICommand[] commands = new UICommand[MaxCommands];
    int commandCount;

    public Vector2 PointerPosition { get; private set; } = new(ScreenWidth / 2, ScreenHeight / 2);
    /// <summary>Button 0 (the primary finger) went down this frame.</summary>
    public bool PointerDown { get; private set; }
    /// <summary>Button 0 went up this frame.</summary>
    public bool PointerUp { get; private set; }
    /// <summary>Button 0 is held.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>With multi-touch off only the first touch is reported.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Whether the current press landed on an interface piece (the host lets the interface take it).</summary>
    public bool PointerCaptured { get; internal set; }

    public int TouchCount => MultiTouchEnabled ? touches.Count : Math.Min(1, touches.Count);
    public Touch GetTouch(int index) => index < TouchCount ? touches[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Every touch the host set for this frame, whatever <see cref="MultiTouchEnabled"/> hides (the input recorder keeps them all).</summary>
    public ReadOnlySpan<Touch> AllTouches => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(touches);


    /// <summary>Sets this frame's pointer: where it is, and whether button 0 went down, went up, or is held.</summary>
    public void SetPointer(Vector2 position, bool down, bool up, bool held)
    {
        PointerPosition = new Vector2(float.IsFinite(position.X) ? position.X : 0f, float.IsFinite(position.Y) ? position.Y : 0f);
        PointerDown = down; PointerUp = up; PointerHeld = held;
    }

    /// <summary>This frame's interface commands, in the order they came.</summary>
    public ReadOnlySpan<UICommand> Commands => commands.AsSpan(0, commandCount);

    /// <summary>Adds an interface command for the next frame; false when the frame already holds <see cref="MaxCommands"/> or it is not a command.</summary>
    public bool AddCommand(UICommand command)
    {
        if (command is <= UICommand.None or > UICommand.Cancel || commandCount == MaxCommands) return false;
        commands[commandCount++] = command;
        return true;
    }

    public void SetTouches(ReadOnlySpan<Touch> current)
    {
        touches.Clear();
        foreach (var t in current) touches.Add(t);
    }

    /// <summary>Clears the edges after a frame, so a press is seen for one frame only.</summary>
    internal void EndFrame()
    {
        PointerDown = false; PointerUp = false;
        commandCount = 0;
        for (int i = touches.Count - 1; i >= 0; i--)
        {
            var t = touches[i];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) touches.RemoveAt(i);
            else if (t.Phase == TouchPhase.Began || t.Phase == TouchPhase.Moved) touches[i] = t with { Phase = TouchPhase.Stationary };
        }
    }
}
