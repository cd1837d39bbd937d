using Tallyshot.Platform.Core;
using Tallyshot.Platform.Rendering;
namespace Tallyshot.Platform.UI;

/// <summary>A value from 0 to 1 shown as a filled bar.</summary>
public sealed class Slider : Component
{
    float value;
    public float Value { get => value; set => this.value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }
    public Color FillColor { get; set; } = Color.FromHex(0x4CD964);
    public Color BackColor { get; set; } = new(0f, 0f, 0f, 0.35f);
}
