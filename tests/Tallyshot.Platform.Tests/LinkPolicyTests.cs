/*
 * Pins down how LinkPolicy.IsOpenable sorts links: an accepted one returns true with an empty
 * reason, a refused one returns false with a reason that names the cause. The first two tests run
 * one call per data row and the last builds its link from LinkPolicy.MaxLength. No engine is
 * started, so the cases depend only on the string passed in.
 */
using Tallyshot.Platform.Services.Links;
using Xunit;

namespace Tallyshot.Platform.Tests;

/// <summary>Which links may go to the system's opener.</summary>
public sealed class LinkPolicyTests
{
    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=com.tallyshot.game")]
    [InlineData("market://search?q=pub:Tallyshot")]
    [InlineData("amzn://apps/android?p=com.tallyshot.game&showAll=1")]
    [InlineData("fb://page/104729381726354")]
    public void Links_of_the_schemes_the_game_builds_may_be_opened(string link)
    {
        Assert.True(LinkPolicy.IsOpenable(link, out var reason), reason);
        Assert.Equal("", reason);
    }

    /// <summary>
    /// The middle value is only a fragment of the reason, so the wording around it may change
    /// without breaking a row. Null and the empty string must give the same answer.
    /// </summary>
    [Theory]
    [InlineData(null, "empty")]
    [InlineData("", "empty")]
    [InlineData("http://play.google.com/store", "scheme 'http'")]
    [InlineData("file:///etc/passwd", "scheme 'file'")]
    [InlineData("javascript:alert(1)", "scheme 'javascript'")]
    [InlineData("smb://host/share", "scheme 'smb'")]
    [InlineData("--help", "not an absolute link")]
    [InlineData("play.google.com/store", "not an absolute link")]
    [InlineData("https://play.google.com/a b", "spaces or control")]
    [InlineData("https://play.google.com/a\nb", "spaces or control")]
    [InlineData("https://play.google.com/\u0000", "spaces or control")]
    [InlineData(" https://play.google.com/", "spaces or control")]
    [InlineData("https:///path-only", "not an absolute link")]
    public void Other_links_are_refused_with_a_reason(string? link, string reasonPart)
    {
        Assert.False(LinkPolicy.IsOpenable(link, out var reason));
        Assert.Contains(reasonPart, reason, StringComparison.Ordinal);
    }

    [Fact]
    public void An_overlong_link_is_refused()
    {
        // The prefix alone has 24 characters, so the link is 24 over the limit and stays too long
        // if MaxLength changes.
        var link = "https://play.google.com/" + new string('a', LinkPolicy.MaxLength);
        Assert.False(LinkPolicy.IsOpenable(link, out var reason));
        Assert.Contains("longer", reason, StringComparison.Ordinal);
    }
}
