namespace Tallyshot.Desktop.Host.Window;

/// <summary>A monitor's place on the desktop in pixels: its top-left corner and size.</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height)
{
    /// <summary>How many pixels of a rectangle lie on this monitor.</summary>
    public long Overlap(int x, int y, int width, int height)
    {
        long w = Math.Min((long)x + width, (long)X + Width) - Math.Max(x, X);
        long h = Math.Min((long)y + height, (long)Y + Height) - Math.Max(y, Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}
