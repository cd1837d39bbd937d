using Tallyshot.Desktop.Cli;
using Tallyshot.Desktop.Render;
using Tallyshot.Platform;
using Tallyshot.Platform.Services.Ads;

namespace Tallyshot.Desktop.Ads;

/// <summary>The desktop's rewarded ads in one call: the sponsor network with the fill of <c>--ads</c>, registered as the engine's ad network, and its overlay drawn over the window.</summary>
public static class SponsorInstall
{
    public static SponsorFill ToSponsorFill(AdsFill fill) => fill switch
    {
        AdsFill.None => SponsorFill.None,
        AdsFill.Flaky => SponsorFill.Flaky,
        _ => SponsorFill.Fill,
    };

    /// <summary>
    /// Attaches the sponsor network to the engine (call before the game scene loads and before the
    /// first frame) and, with a window, adds its overlay. Returns the network, whose overlay a
    /// headless player closes by pressing <see cref="AdOverlayState.CloseButton"/>.
    /// </summary>
    public static SponsorNetwork Install(Engine engine, AdsFill fill, OverlayList? overlays)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var network = SponsorNetwork.Attach(engine, ToSponsorFill(fill));
        overlays?.Add(new AdOverlayRenderer(network.Overlay));
        return network;
    }
}
