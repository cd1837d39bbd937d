using System.Numerics;

namespace Tallyshot.Desktop.Host.Input;

/// <summary>The pointer for one frame, in logical pixels: where it is, and whether button 0 went down, went up, or is held.</summary>
public readonly record struct PointerFrame(Vector2 Position, bool Down, bool Up, bool Held);
