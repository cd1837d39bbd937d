using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tallyshot.Game.Hosting;
using Tallyshot.Platform;
using Tallyshot.Platform.Storage;

namespace Tallyshot.Desktop.Host.Window;

/// <summary>
/// How long each frame of the window took, for measuring the game's frame rate in play and its
/// longest frames across level reloads. Switched on by the environment: <see cref="FileVariable"/>
/// names the file written at exit, one line a frame: its number, its time in milliseconds (start
/// of this frame to the start of the next), whether the level was in play, and how many scene
/// loads had happened. Frames go into arrays sized once, so keeping the log allocates nothing.
/// With <see cref="DrawListVariable"/> it also says when to capture one frame's draws: the first
/// frame after <see cref="DrawListAtVariable"/> seconds of play (default 10).
/// </summary>
internal sealed class FrameTimeLog
{
    public const string FileVariable = "TALLYSHOT_FRAME_LOG";
    public const string DrawListVariable = "TALLYSHOT_DRAW_LIST";
    public const string DrawListAtVariable = "TALLYSHOT_DRAW_LIST_AT";
    /// <summary>Frames kept at most (about five hours at 60 frames a second); later frames are not logged.</summary>
    const int MaxFrames = 1 << 20;
    const double DefaultDrawListAt = 10.0;

    readonly string? path;
    readonly float[] milliseconds;
    readonly bool[] inPlay;
    readonly int[] loads;
    readonly string? drawListPath;
    readonly double drawListAt;
    int count;
    long frameStart;
    bool open, playing;
    int loadCount;
    double playSeconds;
    bool drawListTaken;

    FrameTimeLog(string? path, int capacity, string? drawListPath, double drawListAt)
    {
        this.path = path;
        this.drawListPath = drawListPath;
        this.drawListAt = drawListAt;
        milliseconds = new float[capacity];
        inPlay = new bool[capacity];
        loads = new int[capacity];
    }

    /// <summary>The log the environment asks for, or null when neither file is named.</summary>
    public static FrameTimeLog? FromEnvironment(int? frameLimit)
    {
        var path = NonEmpty(Environment.GetEnvironmentVariable(FileVariable));
        var drawList = NonEmpty(Environment.GetEnvironmentVariable(DrawListVariable));
        if (path is null && drawList is null) return null;
        double at = DefaultDrawListAt;
        if (NonEmpty(Environment.GetEnvironmentVariable(DrawListAtVariable)) is { } text
            && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) && parsed >= 0 && double.IsFinite(parsed))
            at = parsed;
        return Create(path, frameLimit, drawList, at);
    }

    /// <summary>A log written to <paramref name="path"/> (none when null) that asks for the draw list after <paramref name="drawListAt"/> seconds of play.</summary>
    public static FrameTimeLog Create(string? path, int? frameLimit, string? drawListPath, double drawListAt) =>
        new(path, path is null ? 0 : Math.Min(MaxFrames, (frameLimit ?? MaxFrames) + 2), drawListPath, drawListAt);

    static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    /// <summary>Where the draw list goes when this frame is the one to capture; null on every other frame.</summary>
    public string? DrawListNow => !drawListTaken && drawListPath is not null && playing && playSeconds >= drawListAt ? drawListPath : null;

    /// <summary>The draw list was written (or failed): no other frame is captured.</summary>
    public void DrawListDone() => drawListTaken = true;

    /// <summary>Called at the top of every turn of the window's loop: closes the previous frame and starts this one.</summary>
    public void FrameStart(Engine engine, float frameSeconds)
    {
        long now = Stopwatch.GetTimestamp();
        if (open && count < milliseconds.Length)
        {
            milliseconds[count] = (float)Stopwatch.GetElapsedTime(frameStart, now).TotalMilliseconds;
            inPlay[count] = playing;
            loads[count] = loadCount;
            count++;
        }
        frameStart = now;
        open = true;
        loadCount = engine.Scenes.LoadCount;
        playing = GameStatus.Read(engine).State == "running";
        if (playing) playSeconds += frameSeconds;
    }

    /// <summary>Writes the frames kept (when a file was named); a problem is returned, not thrown.</summary>
    public string? Write()
    {
        if (path is null) return null;
        var text = new StringBuilder(count * 24 + 64);
        text.Append("frame\tms\tplay\tloads\n");
        for (int i = 0; i < count; i++)
            text.Append(CultureInfo.InvariantCulture, $"{i}\t{milliseconds[i]:0.###}\t{(inPlay[i] ? 1 : 0)}\t{loads[i]}\n");
        try
        {
            SafeFile.Write(path, Encoding.UTF8.GetBytes(text.ToString()));
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return ex.Message;
        }
    }
}
