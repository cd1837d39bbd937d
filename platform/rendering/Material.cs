using Tallyshot.Platform.Core;
namespace Tallyshot.Platform.Rendering;

/// <summary>How a renderer colours its mesh. Every clone gets its own copy, so colouring one block never colours another.</summary>
public sealed class Material : ICopiedPerClone
{
    public Material(Color color) => Color = color;

    public Color Color { get; set; }
    /// <summary>Unlit materials ignore the light (glowing bullets, the sky).</summary>
    public bool Unlit { get; set; }
    /// <summary>How much of the light's highlight the surface shows, 0 to 1.</summary>
    public float Gloss { get; set; } = 0.2f;

    /// <summary>
    /// How opaque the surface is drawn, 0 to 1. It is a matter of looks only: the colour itself
    /// stays what the scripts set and compare (a gate's panel is pure green or pure red, and see-through).
    /// </summary>
    public float Opacity { get; set; } = 1f;

    public object CopyForClone() => new Material(Color) { Unlit = Unlit, Gloss = Gloss, Opacity = Opacity };

    public override string ToString() => $"Material({Color})";
}
