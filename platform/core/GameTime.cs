namespace Tallyshot.Platform.Core;

/// <summary>The clocks of the running game: frame time, game time (scaled), real time, time scale, frame count.</summary>
public sealed class GameTime
{
    /// <summary>The longest real step one frame may take, so a stall does not fling the token down the track.</summary>
    public const float MaxFrameSeconds = 0.1f;

    float timeScale = 1f;

    /// <summary>Seconds of game time this frame lasted (real time, capped, times the time scale).</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Game seconds since the process started, scaled by the time scale.</summary>
    public double Time { get; private set; }
    /// <summary>Real seconds since the process started, as the frames have counted them.</summary>
    public double RealTime { get; private set; }
    public int FrameCount { get; private set; }

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "time scale must be 0 or more");
    }

    internal void Advance(float realSeconds)
    {
        float real = float.IsFinite(realSeconds) ? Math.Clamp(realSeconds, 0f, MaxFrameSeconds) : 0f;
        UnscaledDeltaTime = real;
        DeltaTime = real * timeScale;
        Time += DeltaTime;
        RealTime += real;
        FrameCount++;
    }
}
