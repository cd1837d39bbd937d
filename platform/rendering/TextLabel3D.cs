using Tallyshot.Platform.Core;
namespace Tallyshot.Platform.Rendering;

public enum TextAlign : byte { Left, Center, Right }

/// <summary>Text shown in the 3D world at its object's place, facing the camera's way. Its text is data the scripts read back.</summary>
public sealed class TextLabel3D : Component
{
    public string Text { get; set; } = "";
    /// <summary>Height of a capital letter in world units.</summary>
    public float Size { get; set; } = 0.5f;
    public Color Color { get; set; } = Color.White;
    public Color OutlineColor { get; set; } = new(0f, 0f, 0f, 0.8f);
    public TextAlign Align { get; set; } = TextAlign.Center;
}
