using Tallyshot.Platform.Core;
using Tallyshot.Platform.Rendering;
namespace Tallyshot.Platform.UI;

public enum UIIcon : byte { None, Coin, Play, Gear, Star, Close, Hand, Check, Speaker, Music, Vibrate, Bolt, Target, Share, Plus, Minus, Signs }

/// <summary>A filled, optionally rounded rectangle of the interface, with a simple icon drawn in code.</summary>
public sealed class Image : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Corner radius in logical pixels.</summary>
    public float CornerRadius { get; set; }
    public UIIcon Icon { get; set; }
    public Color IconColor { get; set; } = Color.White;
    /// <summary>A soft shadow below the rectangle, for buttons and panels.</summary>
    public bool Shadow { get; set; }
    /// <summary>Whether the fill is drawn at all (an icon alone, or an invisible hit area).</summary>
    public bool Fill { get; set; } = true;
}
