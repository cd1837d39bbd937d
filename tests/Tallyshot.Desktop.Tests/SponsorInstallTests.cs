using Tallyshot.Desktop.Ads;
using Tallyshot.Desktop.Cli;
using Tallyshot.Desktop.Render;
using Tallyshot.Platform;
using Tallyshot.Platform.Services.Ads;
using Xunit;

namespace Tallyshot.Desktop.Tests;

public class SponsorInstallTests
{
    [Theory]
    [InlineData(AdsFill.Fill, SponsorFill.Fill)]
    [InlineData(AdsFill.None, SponsorFill.None)]
    [InlineData(AdsFill.Flaky, SponsorFill.Flaky)]
    public void The_ads_option_picks_the_sponsor_fill_and_the_network_is_registered_with_its_overlay(AdsFill option, SponsorFill fill)
    {
        var engine = Engine.Start(new EngineOptions { Seed = 3 });
        var overlays = new OverlayList();
        var network = SponsorInstall.Install(engine, option, overlays);
        Assert.Equal(fill, network.Options.Fill);
        Assert.Equal(3, network.Options.Seed);
        Assert.Same(network, engine.Services.Get<IAdNetwork>());
        Assert.Equal(1, overlays.Count);
        Assert.NotNull(engine.Scenes.Persistent.FindRoot(nameof(SponsorNetwork)));
    }
}
