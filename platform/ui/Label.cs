using Tallyshot.Platform.Core;
using Tallyshot.Platform.Rendering;
namespace Tallyshot.Platform.UI;

/// <summary>Interface text: the bundled font at a size in logical pixels, a colour, an alignment and an outline.</summary>
public sealed class Label : Component
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 64f;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public Color OutlineColor { get; set; } = new(0.1f, 0.12f, 0.2f, 0.9f);
    /// <summary>Outline width in logical pixels; 0 draws none.</summary>
    public float Outline { get; set; } = 4f;
}
