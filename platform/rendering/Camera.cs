using Tallyshot.Platform.Core;
namespace Tallyshot.Platform.Rendering;

/// <summary>A perspective camera. The object tagged "MainCamera" is the one the host draws from.</summary>
public sealed class Camera : Component
{
    public const string MainTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 400f;
    /// <summary>Sky colour at the top of the view and at the horizon.</summary>
    public Color SkyTop { get; set; } = Color.FromHex(0x7EC8F5);
    public Color SkyHorizon { get; set; } = Color.FromHex(0xF4FAFF);
    /// <summary>Distance at which fog starts and where it covers everything.</summary>
    public float FogStart { get; set; } = 60f;
    public float FogEnd { get; set; } = 160f;
}
