using Tallyshot.Platform.Core;
using Tallyshot.Platform;

namespace Tallyshot.Desktop.Ads;

/// <summary>
/// Runs the sponsor network from the main thread every frame: on game time its due loads and
/// notifications, and the overlay's countdown (on the frame's unscaled time) and pointer. It sits on a persistent object made when the network is attached, so that its update
/// comes before the game's scripts and it can take the pointer away from them while a sponsor shows.
/// </summary>
internal sealed class AdOverlayDriver : Script
{
    internal SponsorNetwork? Network;

    protected override void OnUpdate() => Network?.Tick(Time.UnscaledDeltaTime, Input);

    /// <summary>Every reference field, for a clone: see <see cref="Component.RemapForClone"/>.</summary>
    protected override void RemapForClone(CloneMap map)
    {
        base.RemapForClone(map);
        Network = map.Ref(Network);
    }
}
