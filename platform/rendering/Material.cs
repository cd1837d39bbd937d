namespace Tallyshot.Platform;

/// <summary>How a renderer colours its mesh. Every clone gets its own copy, so colouring one block never colours another.</summary>
public sealed class Material : ICopiedPerClone
{
    public Material(Color color) => Color = color;

    public Color Color { get; set; }
    /// <summary>Unlit materials ignore the light (glowing bullets, the sky).</summary>
    public bool Unlit { get; set; }
    /// <summary>How much of the light's highlight the surface shows, 0 to 1.</summary>
    public float Gloss { get; set; } = 0.2f;

    public object CopyForClone() => new Material(Color) { Unlit = Unlit, Gloss = Gloss };

    public override string ToString() => $"Material({Color})";
}
