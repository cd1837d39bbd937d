using System.Numerics;
using Tallyshot.Desktop.Render.Overlays;

namespace Tallyshot.Desktop.Ads;

/// <summary>
/// Where the pieces of the sponsor overlay sit on the logical screen (1080 × 1920, y up). The
/// pointer handling and the desktop drawing both read these, so a tap lands where the button is drawn.
/// </summary>
public static class AdOverlayLayout
{
    /// <summary>The card, and its pill button: a label 72 tall, its shadow 8 below, not sinking when held.</summary>
    public static readonly CardLayout Card = new(new Vector2(540, 960), new Vector2(920, 1480), CornerRadius: 56f, ShadowDrop: 14f,
        ButtonTextSize: 72f, ButtonDrop: 8f, ButtonPress: 0f);
    /// <summary>The small close button in the card's upper right corner while the countdown runs: closes without the reward.</summary>
    public static readonly OverlayRect CloseDuringCountdown = new(new Vector2(926, 1626), new Vector2(112, 112));
    /// <summary>The big close button that appears once the reward is earned.</summary>
    public static readonly OverlayRect CloseAfterReward = new(new Vector2(540, 330), new Vector2(600, 150));
    /// <summary>The "Sponsored" tag beside the small close button.</summary>
    public static readonly OverlayRect SponsoredTag = new(new Vector2(290, 1626), new Vector2(340, 84));
    /// <summary>The game art: the token running at number blocks and a gate.</summary>
    public static readonly OverlayRect Art = new(new Vector2(540, 1220), new Vector2(800, 560));
    public static readonly Vector2 Headline = new(540, 830);
    public static readonly Vector2 Tagline = new(540, 735);
    public static readonly Vector2 CountdownText = new(540, 610);
    public static readonly OverlayRect CountdownBar = new(new Vector2(540, 530), new Vector2(760, 40));
}
