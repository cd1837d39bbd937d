using System.Numerics;

namespace Tallyshot.Platform.Rendering;

/// <summary>One particle of a burst as it is now: where, which way it has turned, its colour and size, and how much of its life is left (1 new, towards 0 gone).</summary>
public struct Particle
{
    public Vector3 Position { get; set; }
    public float Life { get; set; }
    /// <summary>Radians it has tumbled.</summary>
    public float Turn { get; set; }
    public Color Color { get; set; }
    public Vector3 Size { get; set; }
}
