using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tallyshot.Desktop.Host.Run;

/// <summary>
/// Turns Ctrl+C, SIGTERM, SIGHUP (the terminal closed) and SIGQUIT into a request the frame loop
/// sees at its next frame, so the game still saves its preferences and writes what was asked for
/// before it exits. A request made during start-up is seen by the loop before its first frame.
/// One stop often comes as several signals — GNU <c>timeout</c> signals the process and then its
/// group, a closing terminal sends SIGHUP and then SIGTERM, <c>dotnet run</c> passes on the one
/// it got — so further signals while the game stops are ignored until the exit save has finished,
/// for at most <see cref="SaveBound"/> from the first; after that a signal ends the process at
/// once, as the system means it to. A process that has not begun its orderly exit within
/// <see cref="Grace"/> of the request — stuck somewhere outside the frame loop — is ended by the
/// watchdog, so a stop is never swallowed; before the frames have begun it waits
/// <see cref="StartUpGrace"/>, since on a busy machine a start-up can take a few seconds of work
/// that only then reaches the first frame, which sees the request. Either way of ending early first runs the clean-up the
/// host set (the replay's folder in the temp folder is removed even then).
/// </summary>
public sealed class StopSignal : IDisposable
{
    /// <summary>How long a stop request may wait for the loop to see it.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(1);
    /// <summary>How long a stop request made before the first frame may wait for the loop to begin and see it.</summary>
    public static readonly TimeSpan StartUpGrace = TimeSpan.FromSeconds(5);
    /// <summary>How long after the first signal further ones are ignored while the exit save runs.</summary>
    public static readonly TimeSpan SaveBound = TimeSpan.FromSeconds(2);

    readonly List<PosixSignalRegistration> registrations = new();
    readonly Action<int>? endProcess;
    readonly TimeSpan saveBound;
    volatile bool requested;
    volatile bool seen;
    volatile bool finished;
    volatile bool framesBegun;
    long requestedAt;
    int ignored;
    Action? cleanUp;
    Timer? watchdog;

    /// <param name="endProcess">Ends the process when the request is not seen in time (null: no watchdog, as in tests that request a stop themselves).</param>
    /// <param name="saveBound">How long further signals are ignored (tests shorten it; the default is <see cref="SaveBound"/>).</param>
    public StopSignal(Action<int>? endProcess = null, TimeSpan? saveBound = null)
    {
        this.endProcess = endProcess;
        this.saveBound = saveBound ?? SaveBound;
    }

    /// <summary>Listens for the process's stop signals (the host's own run; tests use <see cref="Request"/>).</summary>
    public static StopSignal ListenToProcess(TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(stderr);
        var signal = new StopSignal(code =>
        {
            stderr.WriteLine("tallyshot: the stop request was not seen in time; ending now");
            stderr.Flush();
            Environment.Exit(code);
        });
        signal.Register(PosixSignal.SIGINT);
        signal.Register(PosixSignal.SIGTERM);
        signal.Register(PosixSignal.SIGHUP);
        signal.Register(PosixSignal.SIGQUIT);
        return signal;
    }

    public bool Requested => requested;
    /// <summary>Signals that came while the game was already stopping, and were ignored.</summary>
    public int Ignored => Volatile.Read(ref ignored);

    /// <summary>What must happen even when the process is ended before its orderly exit is done (null: nothing).</summary>
    public Action? CleanUp { get => Volatile.Read(ref cleanUp); set => Volatile.Write(ref cleanUp, value); }

    /// <summary>Asks the loop to stop after the current frame.</summary>
    public void Request()
    {
        if (requested) return;
        Interlocked.Exchange(ref requestedAt, Stopwatch.GetTimestamp());
        requested = true;
        if (endProcess is not null && !seen)
            watchdog = new Timer(static s => ((StopSignal)s!).Overdue(), this, framesBegun ? Grace : StartUpGrace, Timeout.InfiniteTimeSpan);
    }

    /// <summary>The frame loop is about to run its first frame: from now on a request is seen within a frame, so the watchdog's wait is <see cref="Grace"/>.</summary>
    public void FramesBegin() => framesBegun = true;

    /// <summary>The host has seen the request and is on its orderly way out (saving, writing what was asked): the watchdog stands down.</summary>
    public void Seen()
    {
        seen = true;
        watchdog?.Dispose();
    }

    /// <summary>The exit save is done (or there was none to do): a signal from now on ends the process at once.</summary>
    public void Finished() => finished = true;

    /// <summary>
    /// What a stop signal does: the first asks for a stop; one while stopping is ignored until the
    /// exit save has finished, at most <see cref="SaveBound"/> after the first. True when the signal
    /// is taken here; false when it is to end the process (the clean-up has run then).
    /// </summary>
    internal bool Arrived()
    {
        if (!requested)
        {
            Request();
            return true;
        }
        if (!finished && Stopwatch.GetElapsedTime(Interlocked.Read(ref requestedAt)) < saveBound)
        {
            Interlocked.Increment(ref ignored);
            return true;
        }
        if (!finished) RunCleanUp();
        return false;
    }

    void Overdue()
    {
        if (seen) return;
        RunCleanUp();
        endProcess!(ExitCodes.Failed);
    }

    void RunCleanUp()
    {
        var c = Interlocked.Exchange(ref cleanUp, null);
        try { c?.Invoke(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { /* the process ends all the same */ }
    }

    void Register(PosixSignal signal)
    {
        try { registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
        catch (PlatformNotSupportedException) { /* this platform has no such signal; the window's close still works */ }
    }

    void OnSignal(PosixSignalContext context) => context.Cancel = Arrived();

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
        watchdog?.Dispose();
    }
}
