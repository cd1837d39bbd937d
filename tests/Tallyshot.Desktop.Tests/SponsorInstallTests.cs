/*
 * Installs a sponsor network into a running engine and reads the result back from the network's
 * options, the service registry, the overlay list and the persistent scene.
 */
using Tallyshot.Desktop.Ads;
using Tallyshot.Desktop.Cli;
using Tallyshot.Desktop.Render.Overlays;
using Tallyshot.Platform;
using Tallyshot.Platform.Services.Ads;
using Xunit;

namespace Tallyshot.Desktop.Tests;

[Collection(InProcessCollection.Name)]
public class SponsorInstallTests
{
    [Theory]
    [InlineData(AdsFill.Fill, SponsorFill.Fill, true)]
    [InlineData(AdsFill.None, SponsorFill.None, true)]
    [InlineData(AdsFill.Flaky, SponsorFill.Flaky, true)]
    [InlineData(AdsFill.Fill, SponsorFill.Fill, false)]
    [InlineData(AdsFill.Flaky, SponsorFill.Flaky, false)]
    public void The_ads_option_picks_the_sponsor_fill_and_the_window_picks_real_time_and_the_overlay(AdsFill option, SponsorFill fill, bool window)
    {
        var engine = Engine.Start(new EngineOptions { Seed = 3 });
        var overlays = new OverlayList();
        // Passing null for the overlays stands for a run without a window: the network must then
        // use GameTime and the list stays empty, while a given list yields RealTime and gains one
        // overlay.
        var network = SponsorInstall.Install(engine, option, window ? overlays : null);
        Assert.Equal(fill, network.Options.Fill);
        // Install is handed no seed, so the 3 must have come from the engine's options.
        Assert.Equal(3, network.Options.Seed);
        Assert.Equal(window ? SponsorClock.RealTime : SponsorClock.GameTime, network.Options.Clock);
        Assert.Same(network, engine.Services.Get<IAdNetwork>());
        Assert.Equal(window ? 1 : 0, overlays.Count);
        Assert.NotNull(engine.Scenes.Persistent.FindRoot(nameof(SponsorNetwork)));
    }
}
