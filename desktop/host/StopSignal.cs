using System.Runtime.InteropServices;

namespace Tallyshot.Desktop.Host;

/// <summary>
/// Turns Ctrl+C and SIGTERM into a request the frame loop sees at its next frame, so the game
/// still saves its preferences and writes what was asked for before it exits. A second Ctrl+C
/// while the first is pending is let through and ends the process at once, for a loop that hangs.
/// </summary>
public sealed class StopSignal : IDisposable
{
    readonly List<PosixSignalRegistration> registrations = new();
    volatile bool requested;

    /// <summary>Listens for the process's stop signals (the host's own run; tests use <see cref="Request"/>).</summary>
    public static StopSignal ListenToProcess()
    {
        var signal = new StopSignal();
        signal.Register(PosixSignal.SIGINT);
        signal.Register(PosixSignal.SIGTERM);
        return signal;
    }

    public bool Requested => requested;

    /// <summary>Asks the loop to stop after the current frame.</summary>
    public void Request() => requested = true;

    void Register(PosixSignal signal)
    {
        try { registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
        catch (PlatformNotSupportedException) { /* this platform has no such signal; the window's close still works */ }
    }

    void OnSignal(PosixSignalContext context)
    {
        if (requested) return;
        requested = true;
        context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
