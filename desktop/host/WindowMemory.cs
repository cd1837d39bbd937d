using System.Numerics;
using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Tallyshot.Desktop.Host;

/// <summary>
/// Keeps the window's size, place, fullscreen and monitor between runs: on opening it puts the
/// window back as <see cref="WindowPlacementFile"/> remembers it (fitted onto the monitors there are
/// now), while the game runs it notes the window's place whenever it is an ordinary window (not
/// fullscreen, not minimised), and on closing it writes that down with whether it was fullscreen.
/// Without a data folder nothing is read or written.
/// </summary>
internal sealed class WindowMemory
{
    readonly string? path;
    readonly ILogger log;
    WindowPlacement last;
    bool known;

    public WindowMemory(string? dataFolder, ILogger log)
    {
        path = dataFolder is null ? null : WindowPlacementFile.PathIn(dataFolder);
        this.log = log;
    }

    /// <summary>The size to open the window at: the remembered one (within reason), else the default.</summary>
    public (int Width, int Height) OpeningSize(int defaultWidth, int defaultHeight, int minWidth, int minHeight)
    {
        if (path is not null && WindowPlacementFile.Load(path, log) is { } p)
        {
            last = p;
            known = true;
            return (Math.Max(minWidth, p.Width), Math.Max(minHeight, p.Height));
        }
        return (defaultWidth, defaultHeight);
    }

    /// <summary>After the window opened: moves it where it was (onto a monitor), and fullscreen when it was.</summary>
    public void Restore(int minWidth, int minHeight)
    {
        if (!known) { Track(); return; }
        var monitors = Monitors();
        var fit = WindowFit.Fit(last, monitors, minWidth, minHeight);
        if (fit.X != last.X || fit.Y != last.Y || fit.Width != last.Width || fit.Height != last.Height)
            log.LogInformation("The remembered window ({Width}×{Height} at {X},{Y}) did not fit the monitors there are now; it opens {FitWidth}×{FitHeight} at {FitX},{FitY}",
                last.Width, last.Height, last.X, last.Y, fit.Width, fit.Height, fit.X, fit.Y);
        Raylib.SetWindowSize(fit.Width, fit.Height);
        Raylib.SetWindowPosition(fit.X, fit.Y);
        last = fit with { Fullscreen = false };
        if (fit.Fullscreen && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Notes where the window is, while it is an ordinary window (once a frame; a few cheap calls).</summary>
    public void Track()
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowMinimized() || Raylib.IsWindowFullscreen()) return;
        Vector2 at = Raylib.GetWindowPosition();
        var now = new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false, Raylib.GetCurrentMonitor());
        // Said when it changes (a move or a resize ends up here once a frame while it lasts).
        if (!known || now != last) log.LogDebug("the window is {Width}×{Height} at {X},{Y}", now.Width, now.Height, now.X, now.Y);
        last = now;
        known = true;
    }

    /// <summary>What would be written now.</summary>
    public WindowPlacement Current => last with
    {
        Fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen(),
        Monitor = Raylib.GetCurrentMonitor(),
    };

    /// <summary>Writes the window's place (before the window closes).</summary>
    public void Save()
    {
        if (path is null || !known) return;
        var p = Current;
        if (WindowPlacementFile.Save(path, p, log))
            log.LogInformation("Window {Width}×{Height} at {X},{Y}{Fullscreen} on monitor {Monitor} saved for the next run",
                p.Width, p.Height, p.X, p.Y, p.Fullscreen ? ", fullscreen," : "", p.Monitor);
    }

    static List<MonitorArea> Monitors()
    {
        var list = new List<MonitorArea>();
        int n = Raylib.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            if (w > 0 && h > 0) list.Add(new MonitorArea((int)at.X, (int)at.Y, w, h));
        }
        return list;
    }
}
