using System.Numerics;

namespace Tallyshot.Desktop.Render.Overlays;

/// <summary>
/// Where an overlay's card sits on the logical screen (1080 × 1920, y up) and how its pieces stand
/// off it: the card's rounded box and how far its shadow drops, and its raised pill buttons, their
/// label size, how far their shadows drop and how far a held one sinks.
/// </summary>
public readonly record struct CardLayout(
    Vector2 Center, Vector2 Size, float CornerRadius, float ShadowDrop,
    float ButtonTextSize, float ButtonDrop, float ButtonPress);
