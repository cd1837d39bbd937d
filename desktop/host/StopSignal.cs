using System.Runtime.InteropServices;

namespace Tallyshot.Desktop.Host;

/// <summary>
/// Turns Ctrl+C, SIGTERM, SIGHUP (the terminal closed) and SIGQUIT into a request the frame loop
/// sees at its next frame, so the game still saves its preferences and writes what was asked for
/// before it exits. A request made during start-up is seen by the loop before its first frame. A
/// second signal while the first is pending is let through and ends the process at once, and a
/// process that has not begun its orderly exit within <see cref="Grace"/> of the request — stuck
/// somewhere outside the frame loop — is ended by the watchdog, so a stop is never swallowed.
/// </summary>
public sealed class StopSignal : IDisposable
{
    /// <summary>How long a stop request may wait for the loop to see it.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(1);

    readonly List<PosixSignalRegistration> registrations = new();
    readonly Action<int>? endProcess;
    volatile bool requested;
    volatile bool seen;
    Timer? watchdog;

    /// <param name="endProcess">Ends the process when the request is not seen in time (null: no watchdog, as in tests that request a stop themselves).</param>
    public StopSignal(Action<int>? endProcess = null) => this.endProcess = endProcess;

    /// <summary>Listens for the process's stop signals (the host's own run; tests use <see cref="Request"/>).</summary>
    public static StopSignal ListenToProcess(TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(stderr);
        var signal = new StopSignal(code =>
        {
            stderr.WriteLine("tallyshot: the stop request was not seen within a second; ending now");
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

    /// <summary>Asks the loop to stop after the current frame.</summary>
    public void Request()
    {
        if (requested) return;
        requested = true;
        if (endProcess is not null && !seen)
            watchdog = new Timer(static s => ((StopSignal)s!).Overdue(), this, Grace, Timeout.InfiniteTimeSpan);
    }

    /// <summary>The host has seen the request and is on its orderly way out (saving, writing what was asked): the watchdog stands down.</summary>
    public void Seen()
    {
        seen = true;
        watchdog?.Dispose();
    }

    void Overdue()
    {
        if (!seen) endProcess!(ExitCodes.Failed);
    }

    void Register(PosixSignal signal)
    {
        try { registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
        catch (PlatformNotSupportedException) { /* this platform has no such signal; the window's close still works */ }
    }

    void OnSignal(PosixSignalContext context)
    {
        if (requested) return;
        Request();
        context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
        watchdog?.Dispose();
    }
}
