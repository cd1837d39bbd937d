using System.Numerics;

namespace Tallyshot.Desktop.Ads;

/// <summary>A rectangle of the sponsor overlay in logical screen pixels (1080 × 1920, origin lower left, y up).</summary>
public readonly record struct OverlayRect(Vector2 Center, Vector2 Size)
{
    public Vector2 Min => Center - Size * 0.5f;
    public Vector2 Max => Center + Size * 0.5f;

    public bool Contains(Vector2 point)
    {
        var min = Min; var max = Max;
        return point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y;
    }
}
