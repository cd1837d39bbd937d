using Tallyshot.Platform.Core;
namespace Tallyshot.Platform.UI;

/// <summary>One opacity for a subtree of the interface, and switches for whether it can be used and whether it stops the pointer.</summary>
public sealed class UIGroup : Component
{
    float alpha = 1f;
    public float Alpha { get => alpha; set => alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }
    public bool Interactable { get; set; } = true;
    public bool BlocksPointer { get; set; } = true;
}
