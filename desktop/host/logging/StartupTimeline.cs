using System.Diagnostics;

namespace Tallyshot.Desktop.Host.Logging;

/// <summary>
/// When each step of the start came, in seconds since the process began (the operating system's
/// start time of the process, so the runtime's own start is counted): the program entered, the
/// game started, the window opened, the first frame drawn, the menu drawn and taking input.
/// A step is marked once, the first time it is reached; the log shows them once the menu is up.
/// </summary>
public sealed class StartupTimeline
{
    /// <summary>The steps in the order a start goes through them.</summary>
    public static readonly IReadOnlyList<string> StepNames = ["main", "game", "window", "firstFrame", "menu"];

    static long mainEntered;

    readonly double?[] seconds = new double?[StepNames.Count];
    readonly long origin;
    readonly double originSeconds;

    StartupTimeline(long origin, double originSeconds)
    {
        this.origin = origin;
        this.originSeconds = originSeconds;
    }

    /// <summary>Notes the moment the program's entry point ran (before anything else is done).</summary>
    public static void MarkMain() => Interlocked.CompareExchange(ref mainEntered, Stopwatch.GetTimestamp(), 0);

    /// <summary>A timeline counted from the process's start, with the program's entry already marked when it was.</summary>
    public static StartupTimeline ForThisProcess()
    {
        var now = Stopwatch.GetTimestamp();
        var timeline = new StartupTimeline(now, SinceProcessStart());
        long main = Interlocked.Read(ref mainEntered);
        if (main != 0) timeline.seconds[0] = timeline.At(main);
        return timeline;
    }

    /// <summary>Seconds at which <paramref name="step"/> was reached, or null when it has not been.</summary>
    public double? this[string step] => seconds[IndexOf(step)];

    /// <summary>Marks <paramref name="step"/> as reached now, unless it already was.</summary>
    public void Mark(string step)
    {
        int i = IndexOf(step);
        seconds[i] ??= At(Stopwatch.GetTimestamp());
    }

    /// <summary>The steps reached, in order, with their seconds.</summary>
    public IEnumerable<(string Step, double Seconds)> Reached()
    {
        for (int i = 0; i < seconds.Length; i++)
            if (seconds[i] is double s) yield return (StepNames[i], s);
    }

    /// <summary>"main 0.081 s, game 0.152 s, ..." for the log.</summary>
    public override string ToString() =>
        string.Join(", ", Reached().Select(r => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{r.Step} {r.Seconds:0.000} s")));

    double At(long timestamp) => originSeconds + Stopwatch.GetElapsedTime(origin, timestamp).TotalSeconds;

    static int IndexOf(string step)
    {
        for (int i = 0; i < StepNames.Count; i++)
            if (StepNames[i] == step) return i;
        throw new ArgumentOutOfRangeException(nameof(step), step, "not a start-up step");
    }

    /// <summary>How long ago the operating system started this process (0 where it cannot be told).</summary>
    static double SinceProcessStart() => ProcessClock.SinceStart() ?? SinceStartByProcessClass();

    /// <summary>The same, asked of the runtime's process class, on systems without /proc (kept apart, so that its libraries load only there).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static double SinceStartByProcessClass()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return Math.Max(0, (DateTime.Now - self.StartTime).TotalSeconds);
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return 0;
        }
    }
}
