namespace Tallyshot.Platform.Routines;

public enum WaitKind : byte { NextFrame, GameSeconds, RealSeconds, EndOfFrame }

/// <summary>What a timed routine waits for before its next step. A value type, so waiting allocates nothing.</summary>
public readonly struct Wait
{
    Wait(WaitKind kind, float seconds) { Kind = kind; Seconds = seconds; }

    public WaitKind Kind { get; }
    public float Seconds { get; }

    /// <summary>Game seconds, scaled by the time scale.</summary>
    public static Wait ForSeconds(float seconds) => new(WaitKind.GameSeconds, seconds);
    /// <summary>Real seconds, whatever the time scale.</summary>
    public static Wait ForRealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds);
    public static Wait NextFrame => new(WaitKind.NextFrame, 0f);
    /// <summary>After this frame has been drawn.</summary>
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0f);

    public override string ToString() => Kind is WaitKind.GameSeconds or WaitKind.RealSeconds ? $"{Kind}({Seconds})" : Kind.ToString();
}
