namespace Tallyshot.Desktop.Host.Window;

/// <summary>
/// Puts a remembered window back where it can be seen: its size kept within the smallest window
/// and the monitor (and, shrunk, moved wholly onto it), on the monitor it was on (or the one under it, or the first), and its place
/// kept only while enough of the window — its title bar's worth — lies on some monitor; a window
/// left off every monitor (a monitor unplugged, a position from another desktop) is centred on one.
/// </summary>
internal static class WindowFit
{
    /// <summary>What must stay on a monitor for the window to be reachable: a strip of the title bar.</summary>
    public const int VisibleWidth = 120, VisibleHeight = 40;

    public static WindowPlacement Fit(WindowPlacement wanted, IReadOnlyList<MonitorArea> monitors, int minWidth, int minHeight)
    {
        if (monitors.Count == 0) return wanted with { Width = Math.Max(minWidth, wanted.Width), Height = Math.Max(minHeight, wanted.Height), Monitor = 0 };
        int monitor = wanted.Monitor >= 0 && wanted.Monitor < monitors.Count ? wanted.Monitor : MonitorUnder(wanted, monitors);
        var area = monitors[monitor];
        int width = Math.Clamp(wanted.Width, Math.Min(minWidth, area.Width), Math.Max(Math.Min(minWidth, area.Width), area.Width));
        int height = Math.Clamp(wanted.Height, Math.Min(minHeight, area.Height), Math.Max(Math.Min(minHeight, area.Height), area.Height));
        int x = wanted.X, y = wanted.Y;
        if (width < wanted.Width || height < wanted.Height)
        {
            // Shrunk to the monitor: moved wholly onto it too.
            x = Math.Clamp(x, area.X, area.X + area.Width - width);
            y = Math.Clamp(y, area.Y, area.Y + area.Height - height);
        }
        if (!Reachable(x, y, width, monitors))
        {
            x = area.X + (area.Width - width) / 2;
            y = area.Y + (area.Height - height) / 2;
        }
        else
        {
            // The monitor it is on now, so fullscreen opens where the window is.
            monitor = MonitorUnder(wanted with { X = x, Y = y, Width = width, Height = height }, monitors);
        }
        return new WindowPlacement(x, y, width, height, wanted.Fullscreen, monitor);
    }

    /// <summary>Whether the window's top strip lies on a monitor well enough to be grabbed.</summary>
    public static bool Reachable(int x, int y, int width, IReadOnlyList<MonitorArea> monitors)
    {
        int stripWidth = Math.Min(width, VisibleWidth);
        for (int i = 0; i < monitors.Count; i++)
        {
            var m = monitors[i];
            // The top strip, across the whole window width: enough of it must be on this monitor.
            long w = Math.Min((long)x + width, (long)m.X + m.Width) - Math.Max(x, m.X);
            bool topOn = y >= m.Y && (long)y + VisibleHeight <= (long)m.Y + m.Height;
            if (topOn && w >= stripWidth) return true;
        }
        return false;
    }

    /// <summary>The monitor most of the window lies on; the first when it lies on none.</summary>
    static int MonitorUnder(WindowPlacement p, IReadOnlyList<MonitorArea> monitors)
    {
        int best = 0;
        long most = 0;
        for (int i = 0; i < monitors.Count; i++)
        {
            long o = monitors[i].Overlap(p.X, p.Y, Math.Max(1, p.Width), Math.Max(1, p.Height));
            if (o > most) { most = o; best = i; }
        }
        return best;
    }
}
