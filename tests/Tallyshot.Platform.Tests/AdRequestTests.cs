/*
 * Checks that a request from AdRequestBuilder no longer follows its builder, by changing the
 * builder after the first Build.
 */
using Tallyshot.Platform.Services.Ads;
using Xunit;

namespace Tallyshot.Platform.Tests;

public sealed class AdRequestTests
{
    [Fact]
    public void The_request_builder_keeps_its_extras_and_a_built_request_does_not_change_afterwards()
    {
        var builder = new AdRequestBuilder().AddExtra("is_designed_for_families", "true");
        var request = builder.Build();
        // Adds one key and overwrites another; a request sharing the builder's dictionary would
        // show both changes.
        builder.AddExtra("other", "x").AddExtra("is_designed_for_families", "false");
        Assert.Equal(new Dictionary<string, string> { ["is_designed_for_families"] = "true" }, request.Extras);
        Assert.Empty(request.Keywords);
        Assert.Equal("false", builder.Build().Extras["is_designed_for_families"]);
        Assert.Throws<ArgumentException>(() => builder.AddExtra("", "v"));
    }
}
