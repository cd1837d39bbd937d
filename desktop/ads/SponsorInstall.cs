using Tallyshot.Desktop.Cli;
using Tallyshot.Desktop.Render.Overlays;
using Tallyshot.Platform;

namespace Tallyshot.Desktop.Ads;

/// <summary>
/// The desktop's rewarded ads in one call: the sponsor network with the fill of <c>--ads</c>,
/// registered as the engine's ad network; with a window it runs on real time and its overlay is
/// drawn over the game, headless it counts game time so that a seed repeats the same run.
/// </summary>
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
    /// first frame) and, with a window (<paramref name="overlays"/> given), adds its overlay and keeps
    /// real time; without one it counts game time. Returns the network, whose overlay a headless
    /// player closes by pressing <see cref="AdOverlayState.CloseButton"/>.
    /// </summary>
    public static SponsorNetwork Install(Engine engine, AdsFill fill, OverlayList? overlays) => Install(engine, fill, overlays, null);

    /// <summary>As above, on the given clock (null: real time with a window, game time without).</summary>
    public static SponsorNetwork Install(Engine engine, AdsFill fill, OverlayList? overlays, SponsorClock? clock)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var network = SponsorNetwork.Attach(engine, ToSponsorFill(fill), clock ?? (overlays is null ? SponsorClock.GameTime : SponsorClock.RealTime));
        overlays?.Add(new AdOverlayRenderer(network.Overlay));
        return network;
    }
}
